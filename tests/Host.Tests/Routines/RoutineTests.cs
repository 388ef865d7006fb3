/*
 * Tests how a behaviour's routines start, wait, resume and stop when the host is stepped by hand.
 * Every test starts routines on one shared runner component, advances time with Step or
 * StepFrames, and then compares a log the iterators write to. Because nothing moves between steps,
 * the log shows in which frame a routine resumed, not just that it did. Posting work to the main
 * thread is tested the same way: posts wait until the next step runs them.
 */
using System.Collections;
using Halyard.Host.Routines;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host already exists when the
    /// runner's scene object is created.
    /// </summary>
    private readonly ManualHost _host = new();
    private readonly Runner _runner;

    private sealed class Runner : Behaviour;

    public RoutineTests() => _runner = new SceneObject("runner").AddComponent<Runner>();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The two log entries bracket a single wait: "begin" shows that the first pass ran, "end" that
    /// the wait was over. A null wait means one tick.
    /// </summary>
    private static IEnumerator Record(List<string> log, string tag, object? wait)
    {
        log.Add(tag + ":begin");
        yield return wait;
        log.Add(tag + ":end");
    }

    [Fact]
    public void First_pass_runs_inside_start_and_next_frame_resumes_on_the_next_tick()
    {
        var log = new List<string>();
        var r = _runner.StartRoutine(Record(log, "a", null));
        // No step has happened yet, so this entry can only come from the first pass running inside
        // StartRoutine.
        Assert.Equal(new[] { "a:begin" }, log);
        _host.Step();
        Assert.Equal(new[] { "a:begin", "a:end" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Scaled_and_real_second_waits_follow_their_clocks()
    {
        var log = new List<string>();
        _host.Runtime.Time.TimeScale = 0.5f;
        _runner.StartRoutine(Record(log, "scaled", Wait.Seconds(1)));
        _runner.StartRoutine(Record(log, "real", Wait.RealSeconds(1)));
        _host.StepFrames(70); // 1.17 s real, 0.58 s game
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("scaled:end", log);
        // Now 130 frames in total: about 2.17 s real, and at half speed about 1.08 s of game time,
        // just past the scaled wait of 1 s.
        _host.StepFrames(60);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_in_the_same_frame()
    {
        var log = new List<string>();
        // This first step renders one frame before the routine starts, so the count of 2 below
        // means that exactly one more frame was rendered by the time the routine had ended.
        _host.Step();
        _runner.StartRoutine(Record(log, "e", Wait.EndOfFrame));
        var renderer = (Halyard.Host.Rendering.HeadlessRenderBackend)_host.Runtime.Renderer;
        _host.Step();
        Assert.Equal(new[] { "e:begin", "e:end" }, log);
        Assert.Equal(2, renderer.FramesRendered);
    }

    [Fact]
    public void Predicate_nested_and_handle_waits()
    {
        var flag = false;
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag);
            log.Add("after-predicate");
            yield return Record(log, "nested", null);
            log.Add("after-nested");
        }
        var outer = _runner.StartRoutine(Outer());
        // Yielding the handle of a running routine waits for that routine to end, unlike yielding
        // an IEnumerator, which runs it as a nested routine.
        IEnumerator WaitFor() { yield return outer; log.Add("after-handle"); }
        _runner.StartRoutine(WaitFor());
        _host.StepFrames(3);
        Assert.Empty(log);
        flag = true;
        // One step both sees the predicate turn true and runs the nested routine's first pass, as
        // no extra frame is spent on entering it.
        _host.Step();
        Assert.Equal(new[] { "after-predicate", "nested:begin" }, log);
        // The end of the nested routine carries through in one step: the outer routine resumes and
        // finishes, and then the one waiting on its handle resumes.
        _host.Step();
        Assert.Equal(new[] { "after-predicate", "nested:begin", "nested:end", "after-nested", "after-handle" }, log);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_stop_routines()
    {
        var log = new List<string>();
        var a = _runner.StartRoutine(Record(log, "a", null));
        _runner.StartRoutine(Record(log, "b", Wait.Forever));
        _runner.StopRoutine(a);
        _host.Step();
        Assert.DoesNotContain("a:end", log);
        // Only "b" is left, since it waits forever and can leave the count only by being stopped.
        Assert.Equal(1, _host.Runtime.ActiveRoutineCount);
        _runner.StopAllRoutines();
        Assert.Equal(0, _host.Runtime.ActiveRoutineCount);
        _runner.StartRoutine(Record(log, "c", null));
        _runner.SceneObject.SetActive(false);
        _host.Step();
        Assert.DoesNotContain("c:end", log);
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_in_order()
    {
        var seen = new List<int>();
        var threads = new HashSet<int>();
        // The posted action records the thread it runs on, not the one that posted it.
        void Post(int value) => _host.Runtime.MainThread.Post(() => { seen.Add(value); threads.Add(Environment.CurrentManagedThreadId); });
        // One worker after another, each posting two, with the main thread's own posts between them: a known posting order.
        for (var i = 0; i < 4; i++)
        {
            // Each round takes three numbers: for i = 1 the worker posts 3 and 4, and the main
            // thread posts 5. Join makes the worker's posts come first, so the expected order is
            // simply 0 to 11.
            var first = i * 3;
            var worker = new Thread(() => { Post(first); Post(first + 1); });
            worker.Start();
            worker.Join();
            Post(first + 2);
        }
        _host.Step();
        Assert.Equal(Enumerable.Range(0, 12), seen);
        Assert.Equal(new[] { _host.Runtime.MainThreadId }, threads);
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_once_even_when_it_stops_itself()
    {
        var log = new List<string>();
        IEnumerator Holding(string tag, bool stopItself)
        {
            try
            {
                log.Add(tag + ":holds");
                yield return null;
                // The iterator is still executing here, so its finally block has to wait until it
                // reaches the next yield. That is why "after-stop" is logged before "gives back".
                if (stopItself) _runner.StopAllRoutines();
                log.Add(tag + ":after-stop");
                yield return Wait.Forever;
            }
            finally
            {
                log.Add(tag + ":gives back");
            }
        }
        var outer = _runner.StartRoutine(Holding("stopped", stopItself: false));
        _runner.StopRoutine(outer);
        // No step is taken: StopRoutine itself has run the finally block by the time it returns.
        Assert.Equal(new[] { "stopped:holds", "stopped:gives back" }, log);

        log.Clear();
        _runner.StartRoutine(Holding("self", stopItself: true));
        _host.Step();
        Assert.Equal(new[] { "self:holds", "self:after-stop", "self:gives back" }, log);
        // Further frames must neither resume the stopped routine nor run its finally block again,
        // so the log stays at three entries.
        _host.StepFrames(2);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData("stop", 2)]
    [InlineData("stop all", 1)]
    [InlineData("deactivate", 0)]
    public void A_stopped_routine_is_not_resumed_by_the_end_of_what_it_waits_for(string how, int stillRunning)
    {
        // A second runner on the same object: its routine outlives StopAllRoutines on the first
        // runner, but not the deactivation of the object they share.
        var other = _runner.SceneObject.AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Forever() { yield return Wait.Forever; }
        var held = other.StartRoutine(Forever());
        IEnumerator OnNested() { yield return Forever(); log.Add("nested resumed"); }
        IEnumerator OnHandle() { yield return held; log.Add("handle resumed"); }
        var nested = _runner.StartRoutine(OnNested());
        _runner.StartRoutine(OnHandle());
        switch (how)
        {
            case "stop": _runner.StopRoutine(nested); break;
            case "stop all": _runner.StopAllRoutines(); break;
            default: _runner.SceneObject.SetActive(false); break;
        }
        _host.StepFrames(2);
        Assert.Empty(log);
        // Stopping only the nested one leaves the held routine and its waiter, 2. Stopping all on
        // the first runner leaves the held one, 1. Deactivation ends both runners' routines, 0.
        Assert.Equal(stillRunning, _host.Runtime.ActiveRoutineCount);
    }
}
