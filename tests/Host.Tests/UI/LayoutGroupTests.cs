/*
 * Checks where layout groups put their children and how fitters size the object they sit on. Tests
 * build a group under a fixture canvas, add children that state their wishes through a
 * LayoutElement, and step the host, since positions are read only after a frame has run the
 * layout. Box then converts a child's rectangle into left, top, width and height from the group's
 * top-left corner.
 */
using System.Numerics;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.Tests.UI;

using Text = Halyard.Host.UI.Text;

public sealed class LayoutGroupTests : UIFixture
{
    private readonly Canvas _canvas;

    public LayoutGroupTests() => _canvas = NewCanvas("ui");

    private static (float Left, float Top, float Width, float Height) Box(RectTransform child)
    {
        // Children are anchored at the group's top-left; report their box from there, y down.
        var r = child.Rect;
        // LocalPosition locates the child's pivot and both rectangles are relative to their own
        // pivots, so adding and subtracting them works for any pivot. In a group 94 high, a child
        // whose upper edge is at 84 gets a top of 94 - 84 = 10.
        var at = child.LocalPosition;
        var parent = ((RectTransform)child.Parent!).Rect;
        return (at.X + r.X - parent.X, parent.YMax - (at.Y + r.YMax), r.Width, r.Height);
    }

    private RectTransform Child(Transform group, string name, float preferredWidth, float preferredHeight, float flexibleWidth = -1)
    {
        // The 10 x 10 start size is a placeholder for the layout to replace. With the default
        // flexible width of -1 a child takes no share of spare width, as the "fixed" child of the
        // horizontal test shows.
        var element = Add<LayoutElement>(name, group, new Rect(0, 0, 10, 10));
        (element.PreferredWidth, element.PreferredHeight, element.FlexibleWidth) = (preferredWidth, preferredHeight, flexibleWidth);
        return element.SceneObject.RectTransform!;
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_a_fitter_sizes_it()
    {
        var group = Add<VerticalLayoutGroup>("list", _canvas.Transform, new Rect(0, 0, 200, 10));
        group.Padding = new RectOffset { Left = 5, Right = 5, Top = 10, Bottom = 10 };
        (group.Spacing, group.ChildForceExpandHeight) = (4, false);
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Child(group.Transform, "a", 50, 30);
        var b = Child(group.Transform, "b", 80, 40);
        var hidden = Child(group.Transform, "hidden", 80, 400);
        // An inactive child must add neither its height of 400 nor another gap of 4.
        hidden.SceneObject.SetActive(false);
        Host.Step();

        // The inner width is 200 - 5 - 5 = 190, which overrides the preferred 50.
        Assert.Equal((5f, 10f, 190f, 30f), Box(a)); // widths forced to the group's inner width
        // The top is padding 10, plus the first child's 30, plus spacing 4.
        Assert.Equal((5f, 44f, 190f, 40f), Box(b));
        // The fitter grows the group from its initial 10 to 94.
        Assert.Equal(10 + 30 + 4 + 40 + 10, group.RectTransform.Rect.Height);
    }

    [Fact]
    public void A_horizontal_group_shares_what_is_left_by_flexibility()
    {
        var group = Add<HorizontalLayoutGroup>("row", _canvas.Transform, new Rect(0, 0, 300, 50));
        (group.ChildForceExpandWidth, group.ChildForceExpandHeight) = (false, false);
        var fixedSize = Child(group.Transform, "fixed", 100, 20);
        var one = Child(group.Transform, "one", 50, 20, flexibleWidth: 1);
        var two = Child(group.Transform, "two", 50, 20, flexibleWidth: 2);
        Host.Step();
        // 100 left over: a third to "one", two thirds to "two".
        Assert.Equal((0f, 0f, 100f, 20f), Box(fixedSize));
        // The 50 is added on both sides: "one" is 50 + 33.33 = 83.33 wide, and "two" below is 50 +
        // 66.67 = 116.67.
        Assert.Equal(100 + 100 / 3f, Box(one).Width + 50, 0.01f);
        Assert.Equal(50 + 200 / 3f, Box(two).Width, 0.01f);
    }

    [Fact]
    public void A_grid_fills_rows_from_its_start_corner()
    {
        var grid = Add<GridLayoutGroup>("grid", _canvas.Transform, new Rect(0, 0, 230, 300));
        (grid.CellSize, grid.Spacing) = (new Vector2(100, 50), new Vector2(10, 5));
        // Two columns take 100 + 10 + 100 = 210 of the 230 pixels and a third would need 320, so
        // five cells fill rows of two, two and one.
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid.Transform, "c" + i, 0, 0)).ToArray();
        Host.Step();
        Assert.Equal((0f, 0f, 100f, 50f), Box(cells[0]));
        Assert.Equal((110f, 0f, 100f, 50f), Box(cells[1]));
        Assert.Equal((0f, 55f, 100f, 50f), Box(cells[2]));
        // The third row starts at 2 x (50 + 5) = 110.
        Assert.Equal((0f, 110f, 100f, 50f), Box(cells[4]));

        grid.StartCorner = GridCorner.UpperRight;
        Host.Step();
        // The first cell moves to the right-hand column at 110, not to the group's right edge,
        // which would put it at 130.
        Assert.Equal((110f, 0f, 100f, 50f), Box(cells[0]));
    }

    [Fact]
    public void A_fitted_text_takes_its_preferred_size()
    {
        var text = Add<Text>("label", _canvas.Transform, new Rect(0, 0, 10, 10));
        (text.Font, text.FontSize, text.Content) = (Font.BuiltIn("Arial.ttf"), 20, "fitted label");
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        (fitter.HorizontalFit, fitter.VerticalFit) = (FitMode.PreferredSize, FitMode.PreferredSize);
        Host.Step();
        var size = text.RectTransform.Rect.Size;
        Assert.True(size.X > 80, $"width {size.X}");
        Assert.Equal(Font.BuiltIn("Arial.ttf").LineHeight(20), size.Y, 0.01f);
        // One line shows that the text was laid out at the fitted width and not wrapped at the
        // initial 10.
        Assert.Equal(1, text.CachedTextGenerator.LineCount);
    }
}
