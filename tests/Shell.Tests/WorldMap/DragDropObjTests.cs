/*
 * Plays short mouse scripts frame by frame and compares the callbacks they cause with an expected
 * list. The constructor registers one recorder per callback, and each adds its name and screen
 * position to _events in the order of arrival. Most tests start with BeginDrag, clear the list
 * once the opening events are out of the way, and then look only at the phase they are about. One
 * step of the scope is one frame, so frame counts in the loops are exact.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Shell.Tests.Widgets;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// A dragged icon on an overlay canvas, driven by the scripted mouse through the real event system: the drag's
/// callbacks, the per-frame update, the stay and distance events, the lock while the icon is animated, and a
/// plain click.
/// </summary>
public sealed class DragDropObjTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly DragDropObj _icon;
    private readonly List<(string Event, Vector2 At)> _events = new();

    public DragDropObjTests()
    {
        _icon = _scope.Add<DragDropObj>("Icon", PointerScope.Area);
        // Returns a callback that remembers its own name, so one list can hold all kinds of event.
        // The camera argument is ignored.
        Action<Camera?, float, float> Record(string name) => (_, x, y) => _events.Add((name, new Vector2(x, y)));
        _icon.AddBeginDragEvent(Record("begin"));
        _icon.AddOnDragEvent(Record("drag"));
        _icon.AddDragEndEvent(Record("end"));
        _icon.AddDragUpdateEvent(Record("update"));
        _icon.AddDragStayEvent(Record("stay"));
        _icon.AddPointerDownEvent(Record("click"));
    }

    public void Dispose() => _scope.Dispose();

    private int Count(string name) => _events.Count(e => e.Event == name);

    private List<string> Names() => _events.Select(e => e.Event).ToList();

    /// <summary>Presses in the icon and moves 20 pixels right, past the drag threshold: the drag begins there.</summary>
    private Vector2 BeginDrag()
    {
        // The press at (150, 150) and the move to (170, 150) take one frame each, and both points
        // lie inside the icon. The returned point is where the drag starts, and later moves are
        // given relative to it.
        _scope.Press(PointerScope.InArea);
        var at = PointerScope.InArea + new Vector2(20, 0);
        _scope.MoveTo(at);
        return at;
    }

    [Fact]
    public void A_drag_reports_its_start_each_move_a_per_frame_update_and_its_end()
    {
        var start = BeginDrag();
        // All three come in the frame of the move; the press frame before it adds nothing.
        Assert.Equal(new[] { "begin", "update", "drag" }, Names());
        Assert.All(_events, e => Assert.Equal(start, e.At));
        Assert.True(_icon.isBeginDrag);
        _events.Clear();
        _scope.MoveTo(start + new Vector2(5, 5));
        // Sorted before comparing, so the test does not fix which of the two comes first within a
        // frame.
        Assert.Equal(new[] { "drag", "update" }, Names().Order());
        _scope.Release();
        Assert.Equal("end", Names()[^1]);
        _events.Clear();
        _scope.Tick();
        _scope.Tick();
        Assert.Empty(_events);
        // The flag stays set after the drag has ended, so it does not tell whether a drag is still
        // running.
        Assert.True(_icon.isBeginDrag);
    }

    [Fact]
    public void Resting_fires_the_stay_event_on_the_third_still_frame_once_and_again_after_moving()
    {
        var start = BeginDrag();
        _scope.MoveTo(start + new Vector2(10, 0));
        _events.Clear();
        for (var frame = 1; frame <= 6; frame++)
        {
            _scope.Tick();
            // Still frames 1 and 2 give nothing, frame 3 fires, and frames 4 to 6 must not fire
            // again.
            Assert.Equal(frame >= 3 ? 1 : 0, Count("stay"));
        }
        // Moving starts the count afresh, and the frame of the move is not a still one: the event
        // returns on the third tick after it, with the new position.
        _scope.MoveTo(start + new Vector2(20, 0));
        Assert.Equal(1, Count("stay"));
        _scope.Tick();
        _scope.Tick();
        Assert.Equal(1, Count("stay"));
        _scope.Tick();
        Assert.Equal(2, Count("stay"));
        Assert.Equal(start + new Vector2(20, 0), _events.Last(e => e.Event == "stay").At);
    }

    [Fact]
    public void Going_past_the_distance_fires_its_event_once_and_ends_the_per_frame_reports_but_not_the_drag()
    {
        // The distance is measured from where the drag began, not from the press 20 pixels
        // earlier, and has to exceed the limit: 60 and 100 do nothing, 101 fires.
        _icon.SetDragDistanceEvent((_, x, y) => _events.Add(("far", new Vector2(x, y))), 100);
        var start = BeginDrag();
        _scope.MoveTo(start + new Vector2(60, 0));
        _scope.MoveTo(start + new Vector2(100, 0));
        Assert.Equal(0, Count("far"));
        _scope.MoveTo(start + new Vector2(101, 0));
        Assert.Equal(1, Count("far"));
        _events.Clear();
        _scope.MoveTo(start + new Vector2(150, 0));
        for (var frame = 0; frame < 5; frame++) _scope.Tick();
        // Five still frames would normally bring updates and a stay event; past the distance only
        // the move itself is reported.
        Assert.Equal(new[] { "drag" }, Names());
        _scope.Release();
        Assert.Equal(new[] { "drag", "end" }, Names());
    }

    [Fact]
    public void While_the_icon_is_animated_a_drag_gets_no_callbacks_at_all_and_afterwards_drags_again()
    {
        _icon.BeginTween();
        var start = BeginDrag();
        _scope.MoveTo(start + new Vector2(30, 30));
        for (var frame = 0; frame < 5; frame++) _scope.Tick();
        // Ending the animation in the middle of a drag does not revive that drag: the later move
        // and the release stay silent too. Only a new press, as below, brings the callbacks back.
        _icon.EndTween();
        _scope.MoveTo(start + new Vector2(40, 30));
        _scope.Release();
        Assert.Empty(_events);
        Assert.False(_icon.isBeginDrag);

        BeginDrag();
        _scope.Release();
        Assert.Equal(new[] { "begin", "update", "drag", "end" }, Names());
    }

    [Fact]
    public void Stopping_the_drag_ends_the_updates_without_a_callback()
    {
        var start = BeginDrag();
        // Stops only the icon's per-frame work. The mouse button is still down, so the event
        // system goes on with the drag, and the next move and the release are still reported.
        _icon.StopDrag();
        _events.Clear();
        for (var frame = 0; frame < 5; frame++) _scope.Tick();
        Assert.Empty(_events);
        _scope.MoveTo(start + new Vector2(1, 0));
        _scope.Release();
        Assert.Equal(new[] { "drag", "end" }, Names());
    }

    [Fact]
    public void A_click_without_a_drag_reports_only_the_click()
    {
        _scope.Click(PointerScope.InArea);
        // Compares the whole list, so a begin, drag or end event caused by a plain click would
        // fail here.
        Assert.Equal(new[] { ("click", PointerScope.InArea) }, _events);
    }
}
