/*
 * Checks ToggleShowHide, which shows one group of objects while a toggle is on and another while
 * it is off. Tab builds the clickable object with both components and one info that links the
 * toggle to _details (shown when on) and _summary (hidden when on). Tests run a frame to apply the
 * starting state, change or click the toggle, and read both objects through Shown.
 */
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.Widgets;

public sealed class ToggleShowHideTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly SceneObject _details;
    private readonly SceneObject _summary;

    public ToggleShowHideTests()
    {
        _details = _scope.Place("Details", new Rect(0, 400, 100, 100));
        _summary = _scope.Place("Summary", new Rect(200, 400, 100, 100));
    }

    public void Dispose() => _scope.Dispose();

    private (Toggle Toggle, ToggleShowHide ShowHide) Tab(bool showHideFirst, bool startOn)
    {
        var tab = _scope.Place("Tab", PointerScope.Area);
        ToggleShowHide showHide;
        Toggle toggle;
        // Both orders are built because the groups must not depend on whether ToggleShowHide gets
        // the click before or after the toggle has flipped.
        if (showHideFirst)
        {
            showHide = tab.AddComponent<ToggleShowHide>();
            toggle = tab.AddComponent<Toggle>();
        }
        else
        {
            toggle = tab.AddComponent<Toggle>();
            showHide = tab.AddComponent<ToggleShowHide>();
        }
        toggle.IsOn = startOn;
        // Set before any frame runs, so the first frame already brings the groups in line with
        // startOn.
        showHide.infos = [new ToggleShowHideInfo { toggle = toggle, showArr = [_details], hideArr = [_summary] }];
        return (toggle, showHide);
    }

    private (bool Details, bool Summary) Shown => (_details.ActiveSelf, _summary.ActiveSelf);

    // The toggle flips on the same click whichever of the two handlers its object asks first.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_groups_follow_the_toggle_from_the_first_frame_and_after_each_click(bool showHideFirst, bool startOn)
    {
        Tab(showHideFirst, startOn);
        _scope.Tick();
        Assert.Equal((startOn, !startOn), Shown);

        _scope.Click(PointerScope.InArea);
        Assert.Equal((!startOn, startOn), Shown);
        _scope.Click(PointerScope.InArea);
        Assert.Equal((startOn, !startOn), Shown);
    }

    [Fact]
    public void A_toggle_changed_without_a_click_on_the_object_is_followed_at_the_next_click_only()
    {
        var (toggle, _) = Tab(showHideFirst: false, startOn: false);
        _scope.Tick();
        toggle.IsOn = true;
        _scope.Tick();
        // The toggle is on, yet the groups still show the off state, as no click has reached the
        // object.
        Assert.Equal((false, true), Shown);

        _scope.Click(PointerScope.InArea);
        // The click turns the toggle from on back to off, so following it leaves the groups as
        // they were.
        Assert.Equal((false, true), Shown);
    }

    [Fact]
    public void A_disabled_component_leaves_the_groups_alone()
    {
        var (_, showHide) = Tab(showHideFirst: false, startOn: false);
        _scope.Tick();
        showHide.Enabled = false;
        _scope.Click(PointerScope.InArea);
        // The click would have swapped the groups to (true, false) had the component been enabled.
        Assert.Equal((false, true), Shown);
    }

    [Fact]
    public void Infos_without_a_toggle_or_with_a_destroyed_one_are_skipped()
    {
        var (toggle, showHide) = Tab(showHideFirst: false, startOn: true);
        var other = _scope.Add<Toggle>("Gone", new Rect(300, 100, 50, 50));
        other.SceneObject.Destroy();
        // The two unusable infos come first, so the working one, carried over from Tab, takes
        // effect only if the component gets past both. It then hides _summary, which they list to
        // be shown.
        showHide.infos = [new ToggleShowHideInfo { showArr = [_summary] }, new ToggleShowHideInfo { toggle = other, showArr = [_summary] }, .. showHide.infos];
        _scope.Tick();
        Assert.True(toggle.IsOn);
        Assert.Equal((true, false), Shown);
    }
}
