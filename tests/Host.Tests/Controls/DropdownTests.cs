/*
 * Operates the sample window's dropdown by pointer and by code, checking that its value, caption
 * and list stay in step. The list is the Template object below the dropdown, active only while
 * expanded, and its state after a closing click is read one frame later.
 */
using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

public sealed class DropdownTests : ControlsTemplateFixture
{
    private const string Path = "Panel/Dropdown";

    [Fact]
    public void Clicking_opens_the_list_and_choosing_an_option_shows_it_and_closes_the_list()
    {
        var dropdown = At<Dropdown>(Path);
        Assert.Equal("选项一 One", TextOf($"{Path}/Caption"));
        Click(ScreenPoint(Path));
        Assert.True(dropdown.IsExpanded);
        Assert.True(At($"{Path}/Template").ActiveSelf);
        // Inactive children of the content are no options on show, so they are left out of the
        // count.
        var items = At($"{Path}/Template/Viewport/Content").Transform.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(3, items.Count);

        var third = items[2].SceneObject.RectTransform!.GetWorldCorners();
        // Corners 0 and 2 are diagonal, so their mean is the centre of the item.
        Click(new Vector2((third[0].X + third[2].X) / 2, (third[0].Y + third[2].Y) / 2));
        Host.Step();
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("选项三 Three", TextOf($"{Path}/Caption"));
        Assert.False(dropdown.IsExpanded);
        Assert.False(At($"{Path}/Template").ActiveSelf);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_and_the_choice_stays()
    {
        var dropdown = At<Dropdown>(Path);
        Click(ScreenPoint(Path));
        Click(ScreenPoint("Panel/Title"));
        Host.Step();
        Assert.False(dropdown.IsExpanded);
        // The choice is still the first option, at index 0.
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("点击 0", TextOf("Panel/ClickCount"));
    }

    [Fact]
    public void Options_added_as_texts_are_shown_by_index()
    {
        var dropdown = At<Dropdown>(Path);
        dropdown.ClearOptions();
        dropdown.AddOptions(["北 North", "南 South"]);
        dropdown.Value = 1;
        Assert.Equal("南 South", TextOf($"{Path}/Caption"));
        // Only indices 0 and 1 exist, so 7 ends at the last one.
        dropdown.Value = 7;
        Assert.Equal(1, dropdown.Value);
    }
}
