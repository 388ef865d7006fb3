/*
 * Checks which object receives which pointer event, and in what order, when mouse and touch input
 * goes through the event system. Recorded puts an image with a recorder on the canvas or under a
 * parent, and the recorders share one list, so order can be compared across objects. Input is
 * either played by fixture helpers such as Click and MouseDrag or queued with Input.Then and
 * played by Run. The tests cover clicks, drags, hovering, bubbling, scrolling, extra buttons,
 * several fingers and loss of focus.
 */
using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard.Host.Tests.Events;

public sealed class PointerDispatchTests : PointerFixture
{
    private readonly List<string> _events = new();
    private readonly Canvas _canvas;

    public PointerDispatchTests() => _canvas = NewRaycastCanvas("Root");

    private EventRecorder Recorded(string name, Transform parent, Rect at)
    {
        var image = Add<Image>(name, parent, at);
        var recorder = image.AddComponent<EventRecorder>();
        // Recorders made here write into the shared list, so tests that read one object's events
        // filter by its name.
        recorder.Into = _events;
        return recorder;
    }

    /// <summary>
    /// Picks one object's events and cuts off the name and colon: with prefix "A", "A:click"
    /// becomes "click". The colon in the match keeps out objects whose names merely begin the same
    /// way.
    /// </summary>
    private string[] Kinds(string prefix) => _events.Where(e => e.StartsWith(prefix + ":")).Select(e => e[(prefix.Length + 1)..]).ToArray();

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object()
    {
        Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        Recorded("B", _canvas.Transform, new Rect(200, 10, 100, 100));

        // Pressed on A, which spans 10 to 110, and released on B, which spans 200 to 300. A still
        // gets the release, since it was the one pressed, but neither gets a click.
        PressAndRelease(new Vector2(50, 50), new Vector2(250, 50));
        Assert.DoesNotContain("A:click", _events);
        Assert.DoesNotContain("B:click", _events);
        Assert.Contains("A:up", _events);

        _events.Clear();
        Click(new Vector2(60, 60));
        // The filter leaves out enter and potential-drag entries, which are not the subject here.
        Assert.Equal(["down", "up", "click"], Kinds("A").Where(k => k is "down" or "up" or "click"));
    }

    [Fact]
    public void Quick_presses_on_the_same_object_count_up_and_a_pause_starts_again()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        Click(new Vector2(50, 50));
        Click(new Vector2(50, 50));
        Assert.Equal(2, a.Last!.ClickCount);
        // Half a second of game time is long enough to break the series, so the next click counts
        // as 1.
        Host.StepSeconds(0.5);
        Click(new Vector2(50, 50));
        Assert.Equal(1, a.Last!.ClickCount);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(40, true)]
    public void A_drag_begins_only_past_the_threshold_and_then_there_is_no_click(float distance, bool drags)
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 150, 150));
        MouseDrag(new Vector2(50, 50), new Vector2(50 + distance, 50), steps: 3);

        var kinds = Kinds("A");
        Assert.Equal(drags, kinds.Contains("begin"));
        Assert.Equal(drags, kinds.Contains("drag") && kinds.Contains("end"));
        Assert.Equal(!drags, kinds.Contains("click"));
        Assert.Contains("potential", kinds);
        // The press position stays where the button went down, however far the pointer travels
        // afterwards.
        Assert.Equal(new Vector2(50, 50), a.Last!.PressPosition);
    }

    [Fact]
    public void A_drag_ending_over_another_object_drops_on_it()
    {
        var source = Recorded("Source", _canvas.Transform, new Rect(10, 10, 100, 100));
        Recorded("Target", _canvas.Transform, new Rect(200, 10, 100, 100));
        MouseDrag(new Vector2(50, 50), new Vector2(250, 50), steps: 4);
        Assert.Contains("Target:drop", _events);
        // Drag arrives several times during the move; Distinct keeps the first of each kind, so
        // the list shows the order begin, drag, end.
        Assert.Equal(["begin", "drag", "end"], Kinds("Source").Where(k => k is "begin" or "end" or "drag").Distinct());
        Assert.Equal(source.SceneObject, source.Last!.PointerDrag ?? source.SceneObject);
    }

    /// <summary>Takes presses and clicks but not drags, as a button in a list does.</summary>
    public sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Into { get; set; } = new();
        public void OnPointerDown(PointerEventData eventData) => Into.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData eventData) => Into.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData eventData) => Into.Add($"{Name}:click");
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var list = Recorded("List", _canvas.Transform, new Rect(0, 0, 300, 300));
        // The item handles presses but has no drag handlers, so the drag search goes on to the
        // list above it.
        var item = Add<Image>("Item", list.Transform, new Rect(10, 10, 100, 100)).AddComponent<PressOnly>();
        item.Into = _events;

        // The pointer leaves the item, which ends at 110, but stays inside the list, which reaches
        // 300.
        MouseDrag(new Vector2(50, 50), new Vector2(50, 120), steps: 4);
        Assert.Equal(["Item:down", "Item:up"], _events.Where(e => e.StartsWith("Item:")));
        Assert.Contains("List:begin", _events);
        // The item is released when the list takes over the drag, before the list's first drag
        // event, and not only when the button comes up.
        Assert.True(_events.IndexOf("Item:up") < _events.IndexOf("List:drag"));
    }

    [Fact]
    public void Entering_and_leaving_goes_up_to_the_common_parent()
    {
        var parent = Recorded("Parent", _canvas.Transform, new Rect(0, 0, 300, 200));
        Recorded("Left", parent.Transform, new Rect(10, 10, 100, 100));
        Recorded("Right", parent.Transform, new Rect(150, 10, 100, 100));

        MoveMouse(new Vector2(50, 50));
        // Entering runs from the hit object upwards, so the child comes before its parent.
        Assert.Equal(["Left:enter", "Parent:enter"], _events);
        _events.Clear();
        MoveMouse(new Vector2(200, 50));
        // Parent contains both children, so moving between them neither leaves nor enters it.
        Assert.Equal(["Left:exit", "Right:enter"], _events);
        _events.Clear();
        // This point is outside the 300 x 200 parent, so the exit now goes all the way up, child
        // first.
        MoveMouse(new Vector2(350, 250));
        Assert.Equal(["Right:exit", "Parent:exit"], _events);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_every_handler_on_it_receives_them()
    {
        var parent = Recorded("Parent", _canvas.Transform, new Rect(0, 0, 300, 200));
        var second = parent.AddComponent<EventRecorder>();
        var secondLog = new List<string>();
        second.Into = secondLog;
        // Plain is hit but has no handler, so the event climbs to Parent, where both recorders
        // have to receive it.
        Add<Image>("Plain", parent.Transform, new Rect(10, 10, 100, 100));

        Click(new Vector2(50, 50));
        Assert.Equal(["down", "up", "click"], Kinds("Parent").Where(k => k is "down" or "up" or "click"));
        Assert.Contains("Parent:click", secondLog);
        // The raycast result still names the object that was hit, not the one that handled the
        // event.
        Assert.Equal("Plain", parent.Last!.PointerCurrentRaycast.GameObject!.Name);
    }

    [Fact]
    public void Executing_on_one_object_does_not_bubble()
    {
        var parent = Recorded("Parent", _canvas.Transform, new Rect(0, 0, 300, 200));
        var child = Add<Image>("Child", parent.Transform, new Rect(10, 10, 100, 100));
        var data = new PointerEventData(EventSystem);

        // The child has no click handler, so Execute returns false and Parent hears nothing.
        Assert.False(ExecuteEvents.Execute(child.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(_events);
        // The hierarchy variant climbs from the child and returns the object that handled the
        // event.
        Assert.Equal(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child.SceneObject, data, ExecuteEvents.SubmitHandler));
        Assert.Equal(["Parent:submit"], _events);
    }

    [Fact]
    public void The_pointer_data_carries_positions_deltas_and_what_was_pressed()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 200, 200));
        // The button is never released, so the press and drag fields are still filled when the
        // test reads them. The last move goes from (50, 50) to (80, 70), a delta of (30, 20),
        // which is also far enough to start the drag.
        Input.Then(i => i.MousePosition = new Vector2(50, 50)).Then(i => i.PressMouse()).Then(i => i.MousePosition = new Vector2(80, 70));
        Run();
        var data = a.Last!;
        Assert.Equal((new Vector2(80, 70), new Vector2(30, 20), new Vector2(50, 50)), (data.Position, data.Delta, data.PressPosition));
        Assert.Equal((StandaloneInputModule.MouseLeftId, InputButton.Left), (data.PointerId, data.Button));
        Assert.Equal((a.SceneObject, a.SceneObject, a.SceneObject), (data.PointerPress, data.PointerDrag, data.PointerEnter));
        Assert.True(data.Dragging);
        Assert.Null(data.PressEventCamera);
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_mouse()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 200, 200));
        Input.Then(i => { i.MousePosition = new Vector2(50, 50); i.Scroll(new Vector2(0, 3)); });
        Run();
        Assert.Equal(new Vector2(0, 3), a.Scrolled);
        // After Run the event data reads zero again, so the wheel movement has to be taken from
        // the sum the recorder kept.
        Assert.Equal(Vector2.Zero, a.Last!.ScrollDelta);
    }

    [Fact]
    public void Right_and_middle_buttons_are_pointers_of_their_own()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 200, 200));
        // The press and the release are separate entries in the queue, and no left button is
        // involved, so the click can only come from the right one.
        Input.Then(i => i.MousePosition = new Vector2(50, 50)).Then(i => i.PressMouse(MouseButton.Right)).Then(i => i.ReleaseMouse(MouseButton.Right));
        Run();
        Assert.Contains("A:click", _events);
        Assert.Equal((StandaloneInputModule.MouseRightId, InputButton.Right), (a.Last!.PointerId, a.Last.Button));
    }

    [Fact]
    public void Several_fingers_press_and_click_at_once()
    {
        Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        Recorded("B", _canvas.Transform, new Rect(200, 10, 100, 100));
        Input.Then(i => { i.TouchDown(0, new Vector2(50, 50)); i.TouchDown(1, new Vector2(250, 50)); })
            .Then(i => i.TouchUp(1))
            .Then(i => i.TouchUp(0));
        Run();
        // A finger has no hover once it is lifted, so each sequence ends with an exit after the
        // click.
        Assert.Equal(["enter", "down", "potential", "up", "click", "exit"], Kinds("A"));
        Assert.Equal(["enter", "down", "potential", "up", "click", "exit"], Kinds("B"));
        // Finger 1 on B is lifted first, so B's click must come before A's, although both were
        // pressed together.
        Assert.True(_events.IndexOf("B:click") < _events.IndexOf("A:click"));
    }

    [Fact]
    public void A_window_reporting_the_held_mouse_button_as_a_finger_too_gives_one_click_and_keeps_the_hover()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        var at = new Vector2(50, 50);
        // The press arrives as mouse button and as finger 0 at the same spot, and so does the
        // release. One set of events is expected, under the left mouse button's id.
        Input.Then(i => i.MousePosition = at)
            .Then(i => { i.PressMouse(); i.TouchDown(0, at); })
            .Then(i => { i.ReleaseMouse(); i.TouchUp(0); });
        Run();
        // No exit at the end, unlike with a real finger: the mouse still rests on the object after
        // the release.
        Assert.Equal(["enter", "down", "potential", "up", "click"], Kinds("A"));
        Assert.Equal(StandaloneInputModule.MouseLeftId, a.Last!.PointerId);
        Assert.True(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void Without_focus_the_module_rests_unless_it_is_forced_active()
    {
        Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        Host.Runtime.SetApplicationFocus(false);
        Click(new Vector2(50, 50));
        Assert.Empty(_events);
        // The focus is still missing here; only this flag lets the same click through.
        EventSystem.InputModule.ForceModuleActive = true;
        Click(new Vector2(50, 50));
        Assert.Contains("A:click", _events);
    }

    [Fact]
    public void Two_fingers_drag_two_objects_independently()
    {
        var a = Recorded("A", _canvas.Transform, new Rect(10, 10, 100, 100));
        var b = Recorded("B", _canvas.Transform, new Rect(200, 10, 100, 100));
        // Finger 0 moves 40 units and finger 1 moves 30, both well past the 10 at which a mouse
        // drag begins.
        Input.Then(i => { i.TouchDown(0, new Vector2(50, 50)); i.TouchDown(1, new Vector2(250, 50)); })
            .Then(i => { i.TouchMove(0, new Vector2(50, 90)); i.TouchMove(1, new Vector2(250, 20)); })
            .Then(i => { i.TouchUp(0); i.TouchUp(1); });
        Run();
        Assert.Contains("A:begin", _events);
        Assert.Contains("B:begin", _events);
        // Each recorder's last data carries its own finger's id and final position, so the two
        // drags do not mix.
        Assert.Equal((0, new Vector2(50, 90)), (a.Last!.PointerId, a.Last.Position));
        Assert.Equal((1, new Vector2(250, 20)), (b.Last!.PointerId, b.Last.Position));
    }
}
