/*
 * Checks how toggles behave alone and in a group, using the three toggles of the prepared scene
 * for clicks and freshly built objects for the start-up rule. States and ChecksShown read the
 * scene anew on each call and return values in the order of Names, so each expected array reads as
 * A, B, C.
 */
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

public sealed class ToggleTests : ControlsTemplateFixture
{
    private const string Group = "Panel/Choices";

    private static readonly string[] Names = ["ToggleA", "ToggleB", "ToggleC"];

    private bool[] States() => Names.Select(n => At<Toggle>($"{Group}/{n}").IsOn).ToArray();
    private bool[] ChecksShown() => Names.Select(n => At<Image>($"{Group}/{n}/Box/Check").Enabled).ToArray();

    [Fact]
    public void Clicking_a_toggle_of_the_group_turns_the_others_off_and_the_on_one_stays_on()
    {
        Assert.Equal([true, false, false], States());
        var changes = new List<bool>();
        At<Toggle>($"{Group}/ToggleA").OnValueChanged.AddListener(changes.Add);

        Click(ScreenPoint($"{Group}/ToggleB/Box"));
        Assert.Equal([false, true, false], States());
        Assert.Equal([false, true, false], ChecksShown());
        Assert.Equal([false], changes);

        // B is already on, and this group does not allow switching off, so a second click must
        // leave the states as they were.
        Click(ScreenPoint($"{Group}/ToggleB", 0.8f));
        Assert.Equal([false, true, false], States());
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_its_last_toggle_go_off()
    {
        At<ToggleGroup>(Group).AllowSwitchOff = true;
        Click(ScreenPoint($"{Group}/ToggleA/Box"));
        Assert.Equal([false, false, false], States());
        Assert.False(At<ToggleGroup>(Group).AnyTogglesOn());
    }

    [Fact]
    public void A_group_that_starts_with_none_on_switches_its_first_on_and_a_toggle_outside_a_group_flips()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 2).Select(i => new SceneObject($"T{i}").AddComponent<Toggle>()).ToArray();
        // Both toggles join while off; the group turns the first one on by the end of the next
        // step.
        foreach (var t in toggles) t.Group = group;
        Host.Step();
        Assert.Equal([true, false], toggles.Select(t => t.IsOn));

        var alone = new SceneObject("Alone").AddComponent<Toggle>();
        alone.IsOn = true;
        alone.IsOn = false;
        Assert.False(alone.IsOn);
    }
}
