/*
 * Checks how scripted touches, mouse, keys, wheel and display data become the input state that a
 * frame reads. Then and Hold each queue one frame, and a host step consumes one, so a test queues
 * its gesture first and then steps and reads in turn. Calls made directly on the script, outside
 * Then, change its state at once and show up in the next step. Touch phases, button edges and
 * wheel movement belong to a single frame, which is why the tests read them after each step.
 */
using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.Rendering;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly ManualHost _host = new(new HeadlessRenderBackend(400, 800));
    private readonly ScriptedInput _script = new();

    public InputTests() => _host.Runtime.Input.Backend = _script;
    public void Dispose() => _host.Dispose();

    private HostInput Input => _host.Runtime.Input;

    private Touch[] StepAndReadTouches()
    {
        _host.Step();
        // Copied to an array so that the touches of one frame can still be compared after later
        // steps.
        return Input.Touches.ToArray();
    }

    [Fact]
    public void A_drag_begins_moves_with_deltas_stays_ends_at_its_last_position_and_then_is_gone()
    {
        _script.Then(i => i.TouchDown(3, new(10, 10)))
            .Then(i => i.TouchMove(3, new(15, 12)))
            .Then(i => i.TouchMove(3, new(25, 12)))
            .Hold()
            .Then(i => i.TouchUp(3));

        // Six steps for five queued frames; the extra one shows that the ended touch is gone.
        // ToArray runs the steps here, in order, before anything is checked.
        var frames = Enumerable.Range(0, 6).Select(_ => StepAndReadTouches()).ToArray();

        Assert.Equal(new Touch(3, new(10, 10), Vector2.Zero, TouchPhase.Began), Assert.Single(frames[0]));
        // The delta is the distance from the frame before: (15, 12) less (10, 10) is (5, 2). The
        // next move gives (10, 0).
        Assert.Equal(new Touch(3, new(15, 12), new(5, 2), TouchPhase.Moved), Assert.Single(frames[1]));
        Assert.Equal(new Touch(3, new(25, 12), new(10, 0), TouchPhase.Moved), Assert.Single(frames[2]));
        Assert.Equal(new Touch(3, new(25, 12), Vector2.Zero, TouchPhase.Stationary), Assert.Single(frames[3]));
        // Lifting adds no movement: the touch reports its last position once more, with a zero
        // delta.
        Assert.Equal(new Touch(3, new(25, 12), Vector2.Zero, TouchPhase.Ended), Assert.Single(frames[4]));
        Assert.Empty(frames[5]);
        Assert.Equal(0, _script.PendingFrames);
    }

    [Fact]
    public void A_scripted_drag_moves_in_even_steps_between_its_press_and_release()
    {
        // The way is (30, -60), so each of the three moves covers (10, -20). With the press and
        // the release that makes five frames.
        _script.Drag(0, new Vector2(0, 100), new Vector2(30, 40), moves: 3);
        var frames = Enumerable.Range(0, 5).Select(_ => Assert.Single(StepAndReadTouches())).ToArray();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, frames.Select(t => t.Phase));
        // The range leaves out its end, so it takes frames 1, 2 and 3, the moves without the press
        // and release.
        Assert.All(frames[1..4], t => Assert.Equal(new Vector2(10, -20), t.DeltaPosition));
        Assert.Equal(new Vector2(30, 40), frames[4].Position);
    }

    [Fact]
    public void A_pinch_reports_two_fingers_in_the_order_they_began_with_the_distance_growing()
    {
        // The distance grows by 100 in two moves, so it reads 200, 250 and 300. Each move adds 50,
        // shared by both fingers: 25 to the left for the first and 25 to the right for the second.
        _script.Pinch(new Vector2(200, 400), fromDistance: 200, toDistance: 300, moves: 2);

        var begun = StepAndReadTouches();
        var half = StepAndReadTouches();
        var full = StepAndReadTouches();
        var lifted = StepAndReadTouches();

        Assert.Equal(new[] { 0, 1 }, begun.Select(t => t.FingerId));
        Assert.All(begun, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(200, Vector2.Distance(begun[0].Position, begun[1].Position), 3);
        Assert.Equal(250, Vector2.Distance(half[0].Position, half[1].Position), 3);
        Assert.Equal(new Vector2(-25, 0), half[0].DeltaPosition);
        Assert.Equal(new Vector2(25, 0), half[1].DeltaPosition);
        Assert.Equal(300, Vector2.Distance(full[0].Position, full[1].Position), 3);
        Assert.All(lifted, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        // The lifted fingers still report the positions they ended at, so the final distance can
        // be read in the release frame.
        Assert.Equal(300, Vector2.Distance(lifted[0].Position, lifted[1].Position), 3);
    }

    [Fact]
    public void A_second_finger_joining_and_leaving_leaves_the_first_untouched()
    {
        _script.Then(i => i.TouchDown(0, new(1, 1)))
            .Then(i => i.TouchDown(1, new(50, 50)))
            .Then(i => i.TouchUp(1));

        StepAndReadTouches();
        var joined = StepAndReadTouches();
        var left = StepAndReadTouches();
        var after = StepAndReadTouches();

        // Touches come in the order they began, so the resting finger 0 stands before the new
        // finger 1.
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Began }, joined.Select(t => t.Phase));
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Ended }, left.Select(t => t.Phase));
        // The queue is empty by this step. Finger 1 has had its one Ended frame, and finger 0
        // remains because nothing lifted it.
        Assert.Equal(0, Assert.Single(after).FingerId);
    }

    [Fact]
    public void A_finger_id_used_again_after_lifting_begins_a_new_touch()
    {
        _script.Then(i => i.TouchDown(0, new(1, 1)))
            .Then(i => i.TouchUp(0))
            .Then(i => i.TouchDown(0, new(9, 9)));

        StepAndReadTouches();
        var ended = StepAndReadTouches();
        var again = StepAndReadTouches();

        Assert.Equal(TouchPhase.Ended, Assert.Single(ended).Phase);
        // The delta is zero although the last touch with this id was at (1, 1): a new touch does
        // not measure its movement from the old one.
        Assert.Equal(new Touch(0, new(9, 9), Vector2.Zero, TouchPhase.Began), Assert.Single(again));
    }

    [Fact]
    public void Cancelled_fingers_end_as_cancelled_for_one_frame()
    {
        _script.Then(i => { i.TouchDown(0, new(1, 1)); i.TouchDown(1, new(2, 2)); })
            .Then(i => i.CancelTouches())
            .Then(i => i.TouchDown(0, new(5, 5)));

        StepAndReadTouches();
        var canceled = StepAndReadTouches();
        var next = StepAndReadTouches();

        Assert.Equal(new[] { TouchPhase.Canceled, TouchPhase.Canceled }, canceled.Select(t => t.Phase));
        Assert.Equal(TouchPhase.Began, Assert.Single(next).Phase);
    }

    [Fact]
    public void Mouse_buttons_and_keys_report_a_press_and_a_release_in_exactly_one_frame_each()
    {
        var seen = new List<string>();
        // Steps one frame and writes its flags as down/held/up, first for the left button and then
        // for the Return key.
        void Record()
        {
            _host.Step();
            seen.Add($"{Input.GetMouseButtonDown(MouseButton.Left)}/{Input.GetMouseButton(MouseButton.Left)}/{Input.GetMouseButtonUp(MouseButton.Left)} " +
                     $"{Input.GetKeyDown(KeyCode.Return)}/{Input.GetKey(KeyCode.Return)}/{Input.GetKeyUp(KeyCode.Return)}");
        }
        _script.Then(i => { i.PressMouse(); i.PressKey(KeyCode.Return); })
            .Hold()
            .Then(i => { i.ReleaseMouse(); i.ReleaseKey(KeyCode.Return); })
            .Hold();

        for (var f = 0; f < 4; f++) Record();

        // In the press frame both down and held are true; in the release frame held is already
        // false and only up is true. The frames between and after show that neither edge is
        // repeated.
        Assert.Equal(new[]
        {
            "True/True/False True/True/False",
            "False/True/False False/True/False",
            "False/False/True False/False/True",
            "False/False/False False/False/False",
        }, seen);
        Assert.False(Input.GetMouseButton(MouseButton.Right));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void Pointer_position_follows_the_script_and_wheel_movement_lasts_one_frame()
    {
        _script.MousePosition = new Vector2(120, 640);
        // Two scrolls before one step add up, 1 + 2 = 3, and the step after that reads zero.
        _script.Scroll(new Vector2(0, 1));
        _script.Scroll(new Vector2(0, 2));
        _host.Step();
        Assert.True(Input.MousePresent);
        Assert.Equal(new Vector2(120, 640), Input.MousePosition);
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        _host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void Components_see_the_input_of_their_own_frame_in_update()
    {
        // Created before the step so that its Update runs in the very frame that brings the touch.
        // The input has to be taken in before components update, or the probe would see no touch.
        var probe = new SceneObject("probe").AddComponent<TouchProbe>();
        _script.Then(i => i.TouchDown(0, new(7, 7)));
        _host.Step();
        Assert.Equal(TouchPhase.Began, probe.SeenInUpdate);
    }

    private sealed class TouchProbe : Behaviour
    {
        public TouchPhase? SeenInUpdate { get; private set; }
        /// <summary>
        /// Null stands for a frame without touches, so a missing touch cannot be mistaken for a
        /// phase.
        /// </summary>
        protected internal override void Update() =>
            SeenInUpdate = Runtime.Input.TouchCount > 0 ? Runtime.Input.GetTouch(0).Phase : null;
    }

    [Fact]
    public void Moving_or_lifting_a_finger_that_is_not_down_is_a_script_error()
    {
        // No step runs in this test: the script checks its own record of fingers that are down, at
        // the moment of the call. That is why the direct TouchDown below is enough to make the
        // second one throw.
        Assert.Throws<InvalidOperationException>(() => _script.TouchMove(4, Vector2.Zero));
        Assert.Throws<InvalidOperationException>(() => _script.TouchUp(4));
        _script.TouchDown(4, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => _script.TouchDown(4, Vector2.One));
    }

    [Fact]
    public void The_screen_is_the_renderer_size_with_one_display_and_no_dpi_until_the_backend_reports_them()
    {
        var renderer = (HeadlessRenderBackend)_host.Runtime.Renderer;
        var screen = _host.Runtime.Screen;
        _host.Step();
        // With nothing reported, the single display takes the renderer's size and the density
        // reads 0.
        Assert.Equal((400, 800, 0f, 1), (screen.Width, screen.Height, screen.Dpi, screen.DisplayCount));
        Assert.Equal(new Display(400, 800, 400, 800), screen.GetDisplay(0));

        renderer.ScreenWidth = 500;
        _script.Dpi = 326;
        // Once the backend lists displays, the list sets the count and the valid indexes, here 0
        // and 1, while the screen width still comes from the renderer.
        _script.Displays.AddRange([new Display(500, 800, 1920, 1080), new Display(2560, 1440, 2560, 1440)]);
        _host.Step();
        Assert.Equal((500, 326f, 2), (screen.Width, screen.Dpi, screen.DisplayCount));
        Assert.Equal(new Display(2560, 1440, 2560, 1440), screen.GetDisplay(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.GetDisplay(2));
    }

    /// <summary>
    /// NaN and infinity need cases of their own: neither is caught by a plain test for zero or
    /// less, as -96 is.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-96f)]
    [InlineData(float.PositiveInfinity)]
    public void A_dpi_that_is_no_real_density_reads_as_unknown(float reported)
    {
        _script.Dpi = reported;
        _host.Step();
        Assert.Equal(0, _host.Runtime.Screen.Dpi);
    }
}
