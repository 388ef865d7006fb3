/*
 * Checks the small widgets that pass pointer input on to callbacks: MouseEvent, PointClickObj,
 * ClickListener, VUIClickLister and LongPressBtn. Each test places its widget on the PointerScope
 * canvas, binds callbacks that mostly append text to _events, and runs a frame before scripting
 * the pointer. Comparing the whole list checks order and count as well as content, so a missing,
 * extra or repeated call fails the test.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.Widgets;

public sealed class ForwarderTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly List<string> _events = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Binds every action the tests use to an entry in _events, so that a sequence of events reads
    /// as one list. It also runs the first frame, so callers can press at once.
    /// </summary>
    private MouseEvent ForwardAll()
    {
        var forwarder = _scope.Add<MouseEvent>("Forwarder", PointerScope.Area);
        forwarder.clickEvent = e => _events.Add($"click {e.Position}");
        forwarder.pointDownEvent = e => _events.Add($"down {e.Position}");
        forwarder.beginDragEvent = _ => _events.Add("begin");
        forwarder.onDragEvent = e => _events.Add($"drag {e.Position.X}");
        forwarder.endDragEvent = _ => _events.Add("end");
        _scope.Tick();
        return forwarder;
    }

    [Fact]
    public void MouseEvent_hands_on_a_tap_as_down_and_click()
    {
        ForwardAll();
        _scope.Click(PointerScope.InArea);
        Assert.Equal(["down <150, 150>", "click <150, 150>"], _events);
    }

    [Fact]
    public void MouseEvent_hands_on_a_drag_past_the_threshold_and_takes_no_click_then()
    {
        ForwardAll();
        _scope.Press(PointerScope.InArea);
        for (var x = 160; x <= 190; x += 10) _scope.MoveTo(new Vector2(x, 150));
        _scope.Release();
        // The drag begins once the pointer is 10 pixels from the press.
        Assert.Equal(["down <150, 150>", "begin", "drag 160", "drag 170", "drag 180", "drag 190", "end"], _events);
    }

    [Fact]
    public void MouseEvent_without_actions_takes_events_quietly()
    {
        var forwarder = ForwardAll();
        (forwarder.clickEvent, forwarder.pointDownEvent, forwarder.beginDragEvent, forwarder.onDragEvent, forwarder.endDragEvent) = (null, null, null, null, null);
        // The jump of 40 pixels is well past the drag threshold, so the down, begin, drag and end
        // events all meet null actions.
        _scope.Press(PointerScope.InArea);
        _scope.MoveTo(new Vector2(190, 150));
        _scope.Release();
        Assert.Empty(_events);
        // The empty list only shows that no action ran; this also demands that taking the events
        // logged no error.
        Assert.Empty(_scope.Lines.Messages(LogType.Error));
    }

    [Fact]
    public void PointClickObj_reports_the_press_camera_and_screen_position_to_the_last_callback_set()
    {
        var clicks = _scope.Add<PointClickObj>("Tile", PointerScope.Area);
        clicks.AddClickEvent((_, _, _) => _events.Add("replaced"));
        // The overlay canvas gives no camera, hence "overlay". The position is the screen's:
        // relative to the widget's corner it would read 20 30.
        clicks.AddClickEvent((camera, x, y) => _events.Add($"{camera?.Name ?? "overlay"} {x} {y}"));
        _scope.Tick();
        _scope.Click(new Vector2(120, 130));
        _scope.Click(PointerScope.Away);
        Assert.Equal(["overlay 120 130"], _events);
    }

    [Fact]
    public void ClickListener_reports_every_primary_press_anywhere_in_its_windows_canvas_rectangle()
    {
        var window = _scope.Place("Window", new Rect(0, 0, 400, 800));
        // The listener is a 10 x 10 corner piece whose grandparent is the canvas, so presses far
        // outside its own rectangle can show that the canvas's rectangle counts.
        var listener = _scope.Add<ClickListener>("Listener", new Rect(0, 0, 10, 10), window.Transform);
        listener.AddClickEvent(p => _events.Add($"a {p}"));
        listener.AddClickEvent(p => _events.Add($"b {p}"));
        _scope.Add<Button>("Other", PointerScope.Area);
        _scope.Tick();

        // Measured from the canvas's middle at (200, 400), this press is (100, 100). Holding it
        // for half a second must not report it again.
        _scope.Press(new Vector2(300, 500));
        _scope.Wait(0.5);
        _scope.Release();
        // This press lands on the other button and is still reported, as (150 - 200, 150 - 400) =
        // (-50, -250).
        _scope.Click(PointerScope.InArea);
        // Only the primary button counts, so this press must add nothing to the list.
        _scope.Mouse.PressMouse(Halyard.Host.Input.MouseButton.Right);
        _scope.Tick();

        // The overlay canvas covers the screen with its pivot in the middle.
        Assert.Equal(["a <100, 100>", "b <100, 100>", "a <-50, -250>", "b <-50, -250>"], _events);
    }

    [Fact]
    public void ClickListener_takes_a_finger_too()
    {
        var window = _scope.Place("Window", new Rect(0, 0, 400, 800));
        _scope.Add<ClickListener>("Listener", new Rect(0, 0, 10, 10), window.Transform).AddClickEvent(p => _events.Add($"{p}"));
        _scope.Tick();
        // The finger goes down in the middle of the canvas, which is <0, 0>; its later moves and
        // its lifting add no entries.
        _scope.Mouse.Drag(0, new Vector2(200, 400), new Vector2(250, 400), moves: 2);
        _scope.Wait(0.1);
        Assert.Equal(["<0, 0>"], _events);
    }

    [Fact]
    public void ClickListener_without_a_canvas_on_its_grandparent_reports_nothing()
    {
        // Placed straight on the canvas, the listener has the canvas as its parent and no
        // grandparent, so even a click on its own rectangle goes unreported.
        var listener = _scope.Add<ClickListener>("Listener", PointerScope.Area);
        listener.AddClickEvent(p => _events.Add($"{p}"));
        _scope.Tick();
        _scope.Click(PointerScope.InArea);
        Assert.Empty(_events);
    }

    [Fact]
    public void VUIClickLister_adds_one_listener_per_binding_that_hands_over_the_button()
    {
        var button = _scope.Add<Button>("Buy", PointerScope.Area);
        // Each call makes a listener of its own, so the second binding does not replace the first,
        // and both run in the order they were bound.
        var first = VUIClickLister.Get(button, b => _events.Add("first " + b.Name));
        var second = VUIClickLister.Get(button, b => _events.Add("second " + b.Name));
        _scope.Tick();
        _scope.Click(PointerScope.InArea);

        Assert.Equal(["first Buy", "second Buy"], _events);
        Assert.Same(button, first!.go);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void VUIClickLister_of_no_button_logs_and_binds_nothing()
    {
        var gone = _scope.Add<Button>("Gone", PointerScope.Area);
        gone.SceneObject.Destroy();
        _scope.Tick();

        Assert.Null(VUIClickLister.Get(null, _ => { }));
        // A destroyed button is not a null reference but must be treated like one: null comes back
        // and the same message is logged, once per call.
        Assert.Null(VUIClickLister.Get(gone, _ => { }));
        Assert.Equal(2, _scope.Lines.Messages(LogType.Log).Count(l => l == "bind Event faild ! go is null"));
    }

    public enum LongPressEnd { Release, PointerLeaves }

    [Theory]
    [InlineData(LongPressEnd.Release)]
    [InlineData(LongPressEnd.PointerLeaves)]
    public void LongPressBtn_raises_its_event_every_frame_while_held_down(LongPressEnd end)
    {
        var frames = 0;
        var longPress = _scope.Add<LongPressBtn>("Long", PointerScope.Area);
        longPress.onLongPress += () => frames++;
        _scope.Tick();

        _scope.Press(PointerScope.InArea);
        // The press frame raises the event once and these nine frames once each, which makes 10.
        // The frame of the release or exit and the wait after it must add none.
        for (var i = 0; i < 9; i++) _scope.Tick();
        if (end == LongPressEnd.Release) _scope.Release();
        else _scope.MoveTo(PointerScope.Away);
        _scope.Wait(0.5);

        Assert.Equal(10, frames);
    }

    [Fact]
    public void LongPressBtn_hidden_while_held_stops_and_stays_stopped_when_shown_again()
    {
        var frames = 0;
        var longPress = _scope.Add<LongPressBtn>("Long", PointerScope.Area);
        longPress.onLongPress += () => frames++;
        _scope.Tick();

        _scope.Press(PointerScope.InArea);
        _scope.Tick();
        // A script hides the widget on its long press; the release then reaches nobody.
        longPress.SceneObject.SetActive(false);
        _scope.Release();
        _scope.Tick();
        // Counted after the hidden frames, so the final comparison covers just the time after the
        // widget is shown again.
        var whenHidden = frames;
        longPress.SceneObject.SetActive(true);
        _scope.Wait(0.5);

        Assert.Equal(whenHidden, frames);
    }
}
