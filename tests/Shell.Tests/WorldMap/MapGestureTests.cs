/*
 * Drives the map and list gesture components with scripted input and compares the ordered text
 * their callbacks leave in a list. xUnit builds a new instance of the class for each test, so a
 * test starts with its own scene and an empty log, and Dispose takes the scene down afterwards.
 * Raw touches and wheel notches are followed by a tick, the frame in which the components react,
 * so the number of ticks between inputs matters to what is logged. Because the callbacks share one
 * log, an assertion on it checks order and absence as well as content.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>The map's gestures from scripted touches and a scripted mouse, on the manual clock (frames of 1/64 s).</summary>
public sealed class MapGestureTests : IDisposable
{
    private static readonly Vector2 Middle = new(200, 400);
    private readonly MapScene _map = new();
    private readonly List<string> _seen = new();

    public MapGestureTests()
    {
        _map.Init();
        var gesture = _map.Gesture!;
        gesture.AddBeginSqueezEvent((rate, _, x, y) => _seen.Add($"begin {rate} at {x},{y}"));
        gesture.AddOnSqueezEvent(rate => _seen.Add($"rate {rate:0.###}"));
        gesture.AddSqueezEndEvent(rate => _seen.Add($"end {rate:0.###}"));
        gesture.AddClickEvent((_, x, y) => _seen.Add($"click {x},{y}"));
    }

    public void Dispose() => _map.Dispose();

    private Host.Input.ScriptedInput Input => _map.Scope.Mouse;
    private void Tick() => _map.Scope.Tick();

    /// <summary>
    /// Moves both fingers by half the distance about Middle, so their midpoint stays at 200,400,
    /// and ticks only after both moves, so that no frame sees one finger moved without the other.
    /// </summary>
    private void Fingers(float apart)
    {
        Input.TouchMove(0, Middle - new Vector2(apart / 2, 0));
        Input.TouchMove(1, Middle + new Vector2(apart / 2, 0));
        Tick();
    }

    [Fact]
    public void A_pinch_from_200_to_300_apart_reports_its_rates_up_to_one_and_a_half()
    {
        Input.TouchDown(0, Middle - new Vector2(100, 0));
        Input.TouchDown(1, Middle + new Vector2(100, 0));
        Tick();
        // The rate is the distance now over the distance at the start: 220 / 200 = 1.1, up to 300
        // / 200 = 1.5. The further frame at 300 changes nothing and must not report 1.5 again.
        for (var apart = 220; apart <= 300; apart += 20) Fingers(apart);
        Fingers(300);
        Input.TouchUp(0);
        Input.TouchUp(1);
        Tick();
        Tick();
        Assert.Equal(["begin 1 at 200,400", "rate 1.1", "rate 1.2", "rate 1.3", "rate 1.4", "rate 1.5", "end 1.5"], _seen);
    }

    [Fact]
    public void Two_fingers_placed_and_lifted_without_moving_begin_and_end_at_one_and_click_nothing()
    {
        Input.TouchDown(0, Middle - new Vector2(100, 0));
        Input.TouchDown(1, Middle + new Vector2(100, 0));
        Tick();
        _map.Scope.Wait(0.5);
        Input.TouchUp(0);
        Input.TouchUp(1);
        Tick();
        // The second tick gives a late click or a second end a frame to show up in, which the
        // exact list below would then reject.
        Tick();
        Assert.Equal(["begin 1 at 200,400", "end 1"], _seen);
    }

    [Fact]
    public void A_press_and_release_at_the_very_same_point_is_a_click_and_one_pixel_apart_is_not()
    {
        var downs = new List<Vector2>();
        _map.Gesture!.AddPointDownEvent((_, x, y) => downs.Add(new Vector2(x, y)));
        _map.Scope.Click(new Vector2(120, 300));
        _map.Scope.Press(new Vector2(120, 300));
        _map.Scope.MoveTo(new Vector2(121, 300));
        _map.Scope.Release();
        _map.Scope.Press(new Vector2(150, 300));
        // Ends 100 pixels from the press. The point-down event still comes for this press and the
        // one before it, which is why three downs stand against one click.
        for (var x = 160; x <= 250; x += 30) _map.Scope.MoveTo(new Vector2(x, 300));
        _map.Scope.Release();
        Assert.Equal(["click 120,300"], _seen);
        Assert.Equal([new Vector2(120, 300), new Vector2(120, 300), new Vector2(150, 300)], downs);
    }

    // how long the press is held, then what the hold-press reports (wait 0.5 s, press time 1 s).
    [Theory]
    [InlineData(0.3, "failure")]
    [InlineData(1.2, "start 0.5, failure")]
    [InlineData(1.6, "start 0.5, success")]
    public void A_hold_press_starts_after_its_wait_and_succeeds_only_held_its_press_time_after_it(double seconds, string outcome)
    {
        // Declared before the callback that captures it and set just before the press, so the
        // callback subtracts the value current when it runs.
        var pressedAt = 0.0;
        var holds = new List<string>();
        _map.Gesture!.AddHoldPressEvent((_, _, _) => holds.Add($"start {_map.Scope.Now - pressedAt:0.##}"),
            () => holds.Add("success"), () => holds.Add("failure"), pressTime: 1, waitTime: 0.5f);
        pressedAt = _map.Scope.Now;
        // Success falls due at 0.5 + 1 = 1.5 s after the press. Letting go at 0.3 s fails before
        // any start, at 1.2 s after the start but 0.3 s too early, and 1.6 s is long enough.
        _map.Scope.Hold(new Vector2(120, 300), seconds);
        Assert.Equal(outcome, string.Join(", ", holds));
    }

    [Fact]
    public void Moving_during_a_hold_press_fails_it_at_once_and_the_release_reports_nothing_more()
    {
        var holds = new List<string>();
        _map.Gesture!.AddHoldPressEvent((_, _, _) => holds.Add("start"), () => holds.Add("success"), () => holds.Add("failure"), 1, 0.5f);
        _map.Scope.Press(new Vector2(120, 300));
        _map.Scope.Wait(0.7);
        _map.Scope.MoveTo(new Vector2(140, 300));
        Assert.Equal(["start", "failure"], holds);
        // By now 1.7 s have passed since the press, beyond the 1.5 s at which an undisturbed hold
        // would succeed, so the unchanged list shows that the failure was final.
        _map.Scope.Wait(1);
        _map.Scope.Release();
        Assert.Equal(["start", "failure"], holds);
    }

    [Fact]
    public void A_fling_reports_its_scroll_begin_once_and_its_end_on_the_sixth_still_frame()
    {
        // The view reports its first measurement (and the grid's set-up) as a change; that is over here.
        Tick();
        var scrolls = new List<string>();
        var gesture = _map.Gesture!;
        gesture.AddScrollBeginEvent((_, _) => scrolls.Add("begin"));
        // The three-part number format prints a value that rounds to zero from either side as
        // plain 0, which keeps the exact comparison with "end 0,1" free of a minus sign.
        gesture.AddScrollStopEvent((x, y) => scrolls.Add($"end {x:0.###;-0.###;0},{y:0.###;-0.###;0}"));
        // Registered while nothing moves: the end comes after 6 frames all the same.
        for (var frame = 1; frame <= 5; frame++) Tick();
        Assert.Empty(scrolls);
        Tick();
        Assert.Equal(["end 0,1"], scrolls);

        _map.Scope.Press(Middle);
        for (var x = 180; x >= 60; x -= 30) _map.Scope.MoveTo(new Vector2(x, 400));
        _map.Scope.Release();
        // Starts at −1 so that the frame in which the speed first reads zero counts as 0. The loop
        // waits for three entries because the end reported before the fling is already in the
        // list.
        var stillFrames = -1;
        while (scrolls.Count < 3)
        {
            Tick();
            if (_map.Scroll.Velocity == Vector2.Zero) stillFrames++;
            Assert.True(stillFrames < 10, "no scroll end");
        }
        Assert.Equal("begin", scrolls[1]);
        Assert.StartsWith("end ", scrolls[2]);
        // The frame the speed fell to zero, then five more still ones.
        Assert.Equal(5, stillFrames);
    }

    [Fact]
    public void Without_a_scroll_view_the_error_comes_once_an_interval_not_every_frame()
    {
        var lone = _map.Scope.Place("Lone", new Rect(0, 0, 50, 50)).AddComponent<CustomGesture_WorldMap>();
        _map.Scope.Wait(1);
        Assert.Single(_map.Scope.Errors, e => e.StartsWith("ScrollComponent is Null "));
        _map.Scope.Wait(4.1);
        Assert.Single(_map.Scope.Errors, e => e.StartsWith("ScrollComponent is Null "));
        // The later report begins with "Repeated ", so it does not match the first check, which
        // still finds one entry after about five seconds.
        Assert.Single(_map.Scope.Errors, e => e.StartsWith("Repeated ") && e.Contains("ScrollComponent is Null"));
        Assert.NotNull(lone);
    }

    [Fact]
    public void The_wheel_over_the_map_pinches_about_the_pointer_and_ends_a_moment_after_the_last_notch()
    {
        Input.MousePosition = new Vector2(120, 300);
        Input.Scroll(new Vector2(0, 1));
        Tick();
        Input.Scroll(new Vector2(0, 1));
        Tick();
        // A notch up multiplies the rate by 1.1 and a notch down divides by it: 1, 1.1, 1.21, then
        // 1.21 / 1.1 = 1.1. Taking off a tenth would give 1.089 instead.
        Input.Scroll(new Vector2(0, -1));
        Tick();
        _map.Scope.Wait(0.2);
        Assert.DoesNotContain(_seen, s => s.StartsWith("end"));
        _map.Scope.Wait(0.1);
        Assert.Equal(["begin 1 at 120,300", "rate 1.1", "rate 1.21", "rate 1.1", "end 1.1"], _seen);
    }
}

/// <summary>The twin for ordinary scroll views: a 400 x 400 list of 2,000 units of content.</summary>
public sealed class CustomGestureTests : IDisposable
{
    private readonly Widgets.PointerScope _scope = new();
    private readonly ScrollRect _scroll;
    private readonly CustomGesture _gesture;
    private readonly List<string> _seen = new();

    public CustomGestureTests()
    {
        var view = _scope.Place("List", new Rect(0, 0, 400, 400));
        var content = SceneObject.CreateUI("Content");
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        // With anchors and pivot at the top-left corner, the 2,000 units of content leave 1,600 to
        // scroll in the 400 high view.
        content.RectTransform!.AnchorMin = content.RectTransform.AnchorMax = content.RectTransform.Pivot = new Vector2(0, 1);
        content.RectTransform.SizeDelta = new Vector2(400, 2000);
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.Content = content.RectTransform;
        _scroll.Horizontal = false;
        _gesture = view.AddComponent<CustomGesture>();
        // The view reports its first measurement as a change; the callbacks come after it.
        _scope.Tick();
        _gesture.AddClickEvent((_, x, y) => _seen.Add($"click {x},{y}"));
        _gesture.AddScrollBeginEvent((_, _) => _seen.Add("begin"));
        // Reads the speed while the callback runs, so "end 0" shows that the view was already
        // stopped when the end was reported.
        _gesture.AddScrollStopEvent((_, y) => _seen.Add($"end {_scroll.Velocity.Y}"));
    }

    public void Dispose() => _scope.Dispose();

    private void Fling()
    {
        _scope.Press(new Vector2(200, 100));
        for (var y = 140; y <= 300; y += 40) _scope.MoveTo(new Vector2(200, y));
        _scope.Release();
    }

    [Fact]
    public void A_fling_ends_once_it_is_slower_than_150_and_is_stopped_there()
    {
        _scope.Wait(1);
        // Unlike the map's gesture, which reports an end a few frames after registration, this one
        // stays silent until something has moved.
        Assert.Empty(_seen);
        Fling();
        // Counts the ticks from the release to the end. The limit of 400 turns a missing end into
        // a failed assertion instead of an endless loop.
        var frames = 0;
        while (_seen.Count < 2 && frames++ < 400) _scope.Tick();
        Assert.Equal(["begin", "end 0"], _seen);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        // As the fling comes down to 150 units per second, long before the view's own stop at 1.
        Assert.InRange(frames, 20, 120);
    }

    [Fact]
    public void A_stopped_check_reports_no_end_and_clicks_still_come()
    {
        Fling();
        _gesture.StopCheck();
        _scope.Wait(3);
        Assert.Equal(["begin"], _seen);
        _scope.Click(new Vector2(30, 40));
        Assert.Equal(["begin", "click 30,40"], _seen);
    }
}
