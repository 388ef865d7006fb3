/*
 * Drives VAsync chains with a hand-stepped host, so the frame in which each step runs can be
 * stated exactly. Steps run inside the appending call while nothing is pending; behind a wait, a
 * thread or an uncalled next they queue and run in order later. VAsyncManager runs the routines,
 * tracks the worker threads and passes calls back to the main thread. Tests append steps, advance
 * frames with the scope's Host, and compare the log, the frame numbers and the captured errors.
 */
using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class VAsyncTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private readonly List<string> _log = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Read inside a step, this gives the frame the step ran in; before the first host step it is
    /// 0.
    /// </summary>
    private int Frame => _scope.Runtime.Time.FrameCount;

    [Fact]
    public void Synchronous_steps_run_inside_the_appending_call()
    {
        var chain = VAsync.Start(() => _log.Add("start"));
        Assert.Equal(["start"], _log);

        // A step that takes next holds the chain until it calls it; the plain action hands over by
        // itself.
        chain.Then(() => _log.Add("a")).Then(next => { _log.Add("b"); next(); });
        Assert.Equal(["start", "a", "b"], _log);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void Steps_after_a_wait_queue_and_run_in_order_once_it_is_over()
    {
        // The strings are built when the steps run. Nine frames of 0.1 s leave the wait open, the
        // tenth ends it, and both steps run in that same frame.
        var chain = VAsync.Start().WaitForSeconds(1).Then(() => _log.Add($"a@{Frame}")).Then(() => _log.Add($"b@{Frame}"));
        Assert.Empty(_log);
        Assert.False(chain.IsFinished);

        _scope.Host.StepSeconds(0.9, 0.1f);
        Assert.Empty(_log);
        Assert.False(chain.IsFinished);
        _scope.Host.StepSeconds(0.2, 0.1f);

        Assert.Equal(["a@10", "b@10"], _log);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void A_chain_with_no_step_never_finishes_and_a_finished_chain_stays_finished()
    {
        // Being finished takes at least one completed step. Once reached it stays, even though the
        // wait appended below is still pending.
        Assert.False(VAsync.Start().IsFinished);
        var chain = VAsync.Start(() => { });
        Assert.True(chain.IsFinished);
        chain.WaitForFrames(1);
        Assert.True(chain.IsFinished);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Waiting_for_frames_goes_on_at_the_given_frame_tick(int count, int expectedFrame)
    {
        // Starting at -1 keeps "not reached" apart from frame 0, where a wait of 0 frames goes on
        // at once, before any host step.
        var reached = -1;
        VAsync.Start().WaitForFrames(count).Then(() => reached = Frame);
        _scope.Host.StepUntil(() => reached >= 0, maxFrames: 10);
        Assert.Equal(expectedFrame, reached);
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_goes_on_after_rendering_of_the_same_frame()
    {
        var reached = -1;
        VAsync.Start().WaitForEndOfFrame().Then(() => reached = Frame);
        Assert.Equal(-1, reached);
        _scope.Host.Step();
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// Until and When behave alike here, down to the timeout message, which speaks of WHEN for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_predicate_wait_that_stays_false_times_out_after_a_little_more_than_twenty_seconds_and_goes_on(bool until)
    {
        var passed = false;
        var chain = VAsync.Start();
        if (until) chain.Until(() => false);
        else chain.When(() => false);
        chain.Then(() => passed = true);

        // The two runs reach 19.9 s and 20.2 s, so the timeout must fall between them.
        _scope.Host.StepSeconds(19.9, 0.1f);
        Assert.False(passed);
        _scope.Host.StepSeconds(0.3, 0.1f);

        Assert.True(passed);
        // The logged error goes on after its first line, so only that line is compared.
        Assert.Equal(["[VAsync:When]A WHEN Timeout!!!"], _scope.Errors.Select(e => e.Split('\n')[0]));
        // Thirty more seconds show that the timed-out wait is really over and does not report
        // again.
        _scope.Host.StepSeconds(30, 0.5f);
        Assert.Single(_scope.Errors);
    }

    [Fact]
    public void A_predicate_wait_goes_on_in_the_frame_the_predicate_holds_and_at_once_when_it_already_does()
    {
        var open = false;
        var reached = -1;
        VAsync.Start().When(() => true).Then(() => _log.Add("at once"));
        Assert.Equal(["at once"], _log);

        VAsync.Start().When(() => open, 5).Then(() => reached = Frame);
        // The predicate is false in frames 1 to 3 and opened before the next step, so the chain
        // goes on in frame 4.
        _scope.Host.StepFrames(3);
        open = true;
        _scope.Host.Step();
        Assert.Equal(4, reached);
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void A_thread_step_runs_off_the_main_thread_and_the_next_step_on_it()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = 0;
        var nextThread = 0;
        using var release = new ManualResetEventSlim();
        var chain = VAsync.Start()
            .Thread(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                release.Wait(TimeSpan.FromSeconds(10));
            })
            .Then(() => nextThread = Environment.CurrentManagedThreadId);
        // Held until checked: a worker that ends at once is untracked in the same call.
        Assert.Equal(1, VAsyncManager.Instance!.TrackedThreadCount);
        release.Set();

        // Frames pass without real waiting while the worker needs real time to end, hence the high
        // frame limit.
        _scope.Host.StepUntil(() => chain.IsFinished, maxFrames: 100_000);

        Assert.NotEqual(0, workerThread);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, nextThread);
        Assert.Equal(0, VAsyncManager.Instance.TrackedThreadCount);
    }

    [Fact]
    public void Thread_steps_with_done_and_with_a_parameter_go_on_once_done_is_called()
    {
        object? seen = null;
        var chain = VAsync.Start()
            .Thread(done => { _log.Add("plain"); done(); })
            .Thread((param, done) => { seen = param; done(); }, "payload");
        _scope.Host.StepUntil(() => chain.IsFinished, maxFrames: 100_000);
        Assert.Equal(["plain"], _log);
        Assert.Equal("payload", seen);
    }

    [Fact]
    public void Quitting_ends_a_blocked_worker_and_forgets_it()
    {
        Thread? blocked = null;
        using var started = new ManualResetEventSlim();
        // This worker never hands over and never wakes by itself, so only the shutdown can end it.
        // It stores its thread before signalling, so blocked is set once the wait below succeeds.
        VAsync.Start().Thread(_ =>
        {
            blocked = Thread.CurrentThread;
            started.Set();
            Thread.Sleep(Timeout.Infinite);
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        // Fetched before the shutdown, because Instance is null once the application quits.
        var manager = VAsyncManager.Instance!;

        _scope.Runtime.Shutdown();

        Assert.Equal(0, manager.TrackedThreadCount);
        Assert.True(blocked!.Join(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The steps fail in different places: inside the appending call, after a wait, in a predicate,
    /// and on a worker thread. All must end in the same error and let the chain go on.
    /// </summary>
    private static readonly Func<VAsync, VAsync>[] FailingSteps =
    [
        chain => chain.Then(() => throw new InvalidOperationException("step broke")),
        chain => chain.Then(_ => throw new InvalidOperationException("step broke")),
        chain => chain.Then((_, _) => throw new InvalidOperationException("step broke")),
        chain => chain.WaitForFrames(2).Then(() => throw new InvalidOperationException("step broke")),
        chain => chain.When(() => throw new InvalidOperationException("step broke")),
        chain => chain.Thread(() => throw new InvalidOperationException("step broke")),
        chain => chain.Thread(_ => throw new InvalidOperationException("step broke")),
        chain => chain.Thread((_, _) => throw new InvalidOperationException("step broke"), null),
    ];

    /// <summary>
    /// One index for each entry above, so a step added to the array is tested without further
    /// change.
    /// </summary>
    public static TheoryData<int> FailingStepCases => new(Enumerable.Range(0, FailingSteps.Length));

    [Theory]
    [MemberData(nameof(FailingStepCases))]
    public void A_step_that_throws_is_logged_with_its_stack_and_the_chain_goes_on(int step)
    {
        FailingSteps[step](VAsync.Start().Then(() => _log.Add("before"))).Then(() => _log.Add("after"));
        _scope.Host.StepUntil(() => _log.Contains("after"), maxFrames: 1_000_000);

        Assert.Equal(["before", "after"], _log);
        var error = Assert.Single(_scope.Errors);
        Assert.StartsWith("Exception: step broke , ", error);
        // The stack text must name this class, where the exception was thrown, also when that
        // happened on a worker.
        Assert.Contains("VAsyncTests", error);
    }

    [Fact]
    public void A_step_that_hands_over_and_then_throws_starts_the_next_step_once()
    {
        // A throwing step makes the chain go on too, so this one could hand over twice. The next
        // step must still run once, and the late exception is still logged.
        var chain = VAsync.Start(next =>
        {
            next();
            throw new InvalidOperationException("after handing over");
        }).Then(() => _log.Add("next"));
        Assert.Equal(["next"], _log);
        Assert.True(chain.IsFinished);
        Assert.Single(_scope.Errors);
    }

    [Fact]
    public void Main_thread_calls_posted_from_workers_run_on_the_main_thread_in_posting_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // The lambda captures variables, not values, and a for loop has one i for all its
                // turns; without the copy the calls would record the later value of i.
                var value = i;
                VAsync.AddMainThreadCall(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // The worker has posted everything before the first frame, so the order seen is the
        // posting order alone.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        _scope.Host.StepUntil(() => ran.Count == 5, maxFrames: 5);

        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void A_main_thread_call_posted_by_a_running_call_waits_for_the_next_frame()
    {
        // If the queue were drained until empty, both calls would log frame 1; the nested one must
        // come in frame 2.
        VAsync.AddMainThreadCall(() =>
        {
            _log.Add($"first@{Frame}");
            VAsync.AddMainThreadCall(() => _log.Add($"second@{Frame}"));
        });
        _scope.Host.StepFrames(2);
        Assert.Equal(["first@1", "second@2"], _log);
    }

    [Fact]
    public void Step_routines_are_run_on_the_manager_and_waited_for()
    {
        // This routine is already running when the chain starts, so its two frames overlap the
        // chain's own one: the chain goes on in frame 1 and then in frame 2, not 3.
        var started = VAsyncManager.Instance!.StartRoutine(Frames(2));
        VAsync.Start().StepRoutine(Frames(1)).Then(() => _log.Add($"own@{Frame}")).StepRoutine(started).Then(() => _log.Add($"started@{Frame}"));
        _scope.Host.StepFrames(3);
        Assert.Equal(["own@1", "started@2"], _log);
    }

    [Fact]
    public void Wait_finish_gives_a_routine_that_ends_with_the_chain()
    {
        var chain = VAsync.Start().WaitForFrames(2);
        var finished = chain.WaitFinish();
        var after = -1;
        VAsyncManager.Instance!.StartRoutine(After(finished, () => after = Frame));
        // More frames than needed are run, so the recorded 2 shows when the routine ended and not
        // when stepping stopped.
        _scope.Host.StepFrames(4);
        Assert.True(finished.IsDone);
        Assert.Equal(2, after);
    }

    [Fact]
    public void Kill_ends_the_chain_whatever_the_step_does_after_it()
    {
        // After kill the call to next has no effect, and neither the step already appended nor
        // those added later run. The killed chain still counts as finished.
        var chain = VAsync.Start().Then((next, kill) => { kill(); next(); }).Then(() => _log.Add("after kill"));
        chain.WaitForFrames(1).Then(() => _log.Add("appended later"));
        _scope.Host.StepFrames(3);
        Assert.Empty(_log);
        Assert.True(chain.IsFinished);
        Assert.Equal(["TODO: kill!"], _scope.Errors);
    }

    [Fact]
    public void A_script_step_that_kills_its_chain_while_it_waits_drops_the_steps_queued_after_it()
    {
        using var lua = new LuaEnv();
        // The first step stores its two functions in globals and calls neither, so the chain stays
        // pending and everything after it queues.
        lua.DoString("""
            Steps = {}
            local function note(text) Steps[#Steps + 1] = text end
            Chain = CS.Vantor.VAsync.Start()
                :Then(function(next, kill) note("first") Kill = kill Next = next end)
                :Then(function() note("second") end)
                :WaitForFrames(1)
                :Then(function() note("third") end)
            """);
        // Requested while the chain is still waiting; the routine must end through the kill as
        // well, or whoever waits for it would hang.
        var finished = ((VAsync)lua["Chain"]!).WaitFinish();
        lua.DoString("Kill() Next()");
        _scope.Host.StepFrames(3);

        Assert.Equal(["first"], ((LuaTable)lua["Steps"]!).ToDictionary().Values.Cast<string>());
        Assert.True(finished.IsDone);
        Assert.Equal(["TODO: kill!"], _scope.Errors);
    }

    [Fact]
    public void The_manager_is_one_kept_object_and_none_once_the_application_quits()
    {
        var manager = VAsyncManager.Instance!;
        Assert.Same(manager, VAsyncManager.Instance);
        Assert.Equal(VAsyncManager.ObjectName, manager.SceneObject.Name);
        Assert.True(manager.SceneObject.KeepAcrossSceneChanges);

        // Once quitting has been requested, asking for the manager gives null instead of the
        // object held above.
        _scope.Runtime.RequestQuit();
        Assert.Null(VAsyncManager.Instance);
    }

    /// <summary>
    /// Each yielded null waits one frame, so the routine ends after count frames.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    /// <summary>
    /// Waits for another routine from outside the chain, then runs the action in the frame that
    /// routine ended.
    /// </summary>
    private static IEnumerator After(Routine routine, Action then)
    {
        yield return routine;
        then();
    }
}
