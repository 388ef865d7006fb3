/*
 * Exercises single tweens from start to finish: easing, delays, loops, callbacks, killing,
 * clearing and errors. A test starts tweens on the fixture's box or through Tweens, advances time
 * with Seconds, then checks the value, the callbacks and whether the tween is still active. Since
 * time comes only from those steps, expected values can be worked out by hand. The log is part of
 * what is checked, because failures in callbacks, setters and targets are reported there and not
 * thrown to the caller.
 */
using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Tweens;

namespace Halyard.Host.Tests.Tweens;

/// <summary>Timing, loops, callbacks and ending of single tweens, in simulated time of 1/8 s frames.</summary>
public sealed class TweenTests : TweenFixture
{
    /// <summary>
    /// The expected value is 100 times the curve at 0.5: OutBounce gives 0.765625, so 76.5625.
    /// InBack is negative there, which shows that the tween passes overshoot on and does not clamp
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 50f)]
    [InlineData(Ease.InQuad, 25f)]
    [InlineData(Ease.OutQuad, 75f)]
    [InlineData(Ease.InCubic, 12.5f)]
    [InlineData(Ease.InOutSine, 50f)]
    [InlineData(Ease.OutBounce, 76.5625f)]
    [InlineData(Ease.InBack, -8.76975f)]
    public void A_tween_halfway_through_shows_its_eased_value(Ease ease, float expected)
    {
        Box.TweenLocalPositionX(100, 1).SetEase(ease);
        Seconds(0.5f);
        Assert.Equal(expected, X, 3);
        Seconds(0.5f);
        Assert.Equal(100, X, 4);
    }

    /// <summary>
    /// The second callback throws, yet the third and the kill callback still run, and the error
    /// goes to the log. The kill callback belongs to a natural end too. Stepping well past 0.5 s
    /// shows that nothing runs twice.
    /// </summary>
    [Fact]
    public void Reaching_the_end_runs_every_completion_callback_then_the_kill_callback_once()
    {
        var calls = new List<string>();
        var tween = MoveX(10, 0.5f)
            .OnComplete(() => calls.Add("complete 1"))
            .OnComplete(() => throw new InvalidOperationException("script error"))
            .OnComplete(() => calls.Add("complete 2"))
            .OnKill(() => calls.Add("kill"));
        Seconds(0.25f);
        Assert.Empty(calls);
        Seconds(1);
        Assert.Equal(new[] { "complete 1", "complete 2", "kill" }, calls);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Single(Log.Messages(LogType.Exception), m => m.Contains("script error"));
    }

    [Fact]
    public void Update_callbacks_run_every_frame_the_tween_moves()
    {
        var updates = 0;
        MoveX(10, 0.5f).OnUpdate(() => updates++);
        Seconds(1);
        // 0.5 s is 4 frames; the 4 frames after the end add no calls.
        Assert.Equal(4, updates);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_read_when_the_delay_ends()
    {
        MoveX(100, 1).SetDelay(0.5f);
        Seconds(0.25f);
        // Moved while the delay still runs. The start is read at 0.5 s, so the tween covers 20 to
        // 100 and stands at 20 + 80 / 2 = 60 half a second later.
        Box.LocalPosition = new Vector3(20, 0, 0);
        Seconds(0.25f);
        Assert.Equal(20, X);
        Seconds(0.5f);
        Assert.Equal(60, X, 4);
    }

    /// <summary>
    /// At 1.5 s one loop is done and the second is halfway. Completion waits for the third loop's
    /// end at 3 s, and the value rests on 100 without going back to the start.
    /// </summary>
    [Fact]
    public void Restart_loops_begin_again_from_the_start_and_complete_after_the_last_loop()
    {
        var completions = 0;
        var tween = MoveX(100, 1).SetLoops(3).OnComplete(() => completions++);
        Seconds(1.5f);
        Assert.Equal(50, X, 4);
        Assert.Equal(1, tween.CompletedLoops);
        Seconds(1.25f);
        Assert.Equal(75, X, 4);
        Seconds(0.25f);
        Assert.Equal(100, X, 4);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The second pass runs backwards: 1.25 s is 0.25 s into it, so X is 75 again, and the tween
    /// finishes at its start value, 0.
    /// </summary>
    [Fact]
    public void Yoyo_loops_go_there_and_back()
    {
        MoveX(100, 1).SetLoops(2, LoopType.Yoyo);
        Seconds(0.75f);
        Assert.Equal(75, X, 4);
        Seconds(0.5f);
        Assert.Equal(75, X, 4);
        Seconds(0.5f);
        Assert.Equal(25, X, 4);
        Seconds(0.25f);
        Assert.Equal(0, X, 4);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// After 40 passes the next one runs forwards, so 0.25 s in gives 25. One second later the pass
    /// runs backwards and gives 75. Complete jumps to the end of that backward pass, which is 0 and
    /// not 100.
    /// </summary>
    [Fact]
    public void Endless_yoyo_keeps_going_and_complete_stops_it_at_the_end_of_its_pass()
    {
        var completed = false;
        var tween = MoveX(100, 1).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Seconds(40.25f);
        Assert.True(tween.IsActive);
        Assert.Equal(25, X, 3);
        Seconds(1);
        Assert.Equal(75, X, 3);
        tween.Complete();
        Assert.Equal(0, X, 3);
        Assert.True(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_a_target_stops_its_tweens_where_they_are_without_completing_them()
    {
        var other = new SceneObject("other").Transform;
        var calls = new List<string>();
        MoveX(100, 1).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        Box.TweenScale(2, 1);
        var others = other.TweenLocalPositionX(100, 1).SetEase(Ease.Linear);
        Seconds(0.5f);

        // Counts the move and the scale on the box; the tween on the other object is left alone
        // and reaches its own end.
        Assert.Equal(2, Tweens.Kill(Box));
        Seconds(0.5f);

        Assert.Equal(50, X, 4);
        Assert.Equal(new[] { "kill" }, calls);
        Assert.Equal(100, other.LocalPosition.X, 4);
        Assert.False(others.IsActive);
        // The killed tweens are gone, so a second kill finds none.
        Assert.Equal(0, Tweens.Kill(Box));
    }

    [Fact]
    public void Killing_a_target_with_completion_jumps_to_the_end_and_completes()
    {
        var completed = false;
        MoveX(100, 1).OnComplete(() => completed = true);
        Seconds(0.25f);
        // With complete set, the tween goes to its end value and runs its completion callback,
        // where a plain kill leaves it where it is.
        Tweens.Kill(Box, complete: true);
        Assert.Equal(100, X);
        Assert.True(completed);
    }

    /// <summary>
    /// Complete skips the 3 s delay but still reads the start value, 5, which otherwise happens
    /// when the delay ends. Calling Complete or Kill on a tween that has ended must do no harm.
    /// </summary>
    [Fact]
    public void Complete_before_the_first_frame_reads_the_start_and_lands_on_the_end()
    {
        Box.LocalPosition = new Vector3(5, 0, 0);
        var tween = MoveX(100, 1).SetDelay(3);
        tween.Complete();
        Assert.Equal(5, tween.StartValue);
        Assert.Equal(100, X);
        tween.Complete();
        tween.Kill();
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Unlike Kill, Clear runs no kill callbacks, not even for a tween held by a sequence. The
    /// values stay where they were, at 50.
    /// </summary>
    [Fact]
    public void Clearing_drops_every_tween_with_no_callback_at_all()
    {
        var calls = 0;
        MoveX(100, 1).OnComplete(() => calls++).OnKill(() => calls++);
        var sequence = Tweens.Sequence().Append(Box.TweenScale(3, 1).OnKill(() => calls++));
        Seconds(0.5f);
        Tweens.Clear();
        Seconds(1);
        Assert.Equal(0, calls);
        Assert.Equal(50, X, 4);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_ignoring_time_scale_move_while_the_game_is_paused()
    {
        var other = new SceneObject("other").Transform;
        MoveX(100, 1);
        other.TweenLocalPositionX(100, 1).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // At scale 0 game time stands still, so the first tween stays at 0 while the one on
        // unscaled time gets its full half second.
        Host.Runtime.Time.TimeScale = 0;
        Seconds(0.5f);
        Assert.Equal(0, X);
        Assert.Equal(50, other.LocalPosition.X, 4);
    }

    /// <summary>
    /// Three tweens on one target are reported in a single warning that counts them. The completion
    /// callback would log an exception if it ran, so finding one line in the whole log also proves
    /// that it did not.
    /// </summary>
    [Fact]
    public void A_destroyed_target_stops_its_tweens_with_one_log_line_and_no_error()
    {
        MoveX(100, 1).OnComplete(() => throw new InvalidOperationException("must not run"));
        Box.TweenScale(2, 1);
        Box.TweenLocalRotation(new Vector3(0, 0, 90), 1);
        Seconds(0.25f);
        Box.SceneObject.DestroyImmediate();
        Seconds(2);
        Assert.Equal(0, Tweens.ActiveCount);
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains("3 tween(s) stopped: their target was destroyed (box", line.Message);
    }

    [Fact]
    public void A_setter_that_throws_stops_its_tween_with_one_line_while_the_others_go_on()
    {
        var broken = 0;
        // The first failure is logged as an exception and the other two are summed up in one
        // warning, so many broken tweens cannot flood the log.
        for (var i = 0; i < 3; i++) Tweens.To(() => 0f, _ => throw new ObjectDisposedException("gone"), 1, 1);
        Tweens.To(() => 0f, _ => broken++, 1, 1);
        MoveX(100, 1);
        Seconds(1);
        Assert.Equal(100, X, 4);
        // Counts calls of the one setter here that works: 1 s is 8 frames, so 8 calls.
        Assert.Equal(8, broken);
        Assert.Single(Log.Messages(LogType.Exception));
        Assert.Single(Log.Messages(LogType.Warning), m => m.Contains("2 more tween(s) stopped on errors"));
    }

    [Fact]
    public void A_value_tween_hands_each_value_to_its_callback()
    {
        var values = new List<float>();
        Tweens.Value(10, 20, 0.5f, values.Add).SetEase(Ease.Linear);
        Seconds(1);
        // The start value 10 is not handed over: the first call comes after the first frame, a
        // quarter of the way.
        Assert.Equal(new[] { 12.5f, 15f, 17.5f, 20f }, values);
    }

    /// <summary>
    /// The new tween lasts a single frame. Were it ticked in the same pass that made it, the scale
    /// would be 5 already; it has to stay 1 until the next frame.
    /// </summary>
    [Fact]
    public void A_tween_made_by_a_tween_callback_first_moves_in_the_next_tick()
    {
        var late = new List<Tween>();
        MoveX(1, 0.25f).OnComplete(() => late.Add(Box.TweenScale(5, 0.125f).SetEase(Ease.Linear)));
        Seconds(0.25f);
        Assert.Single(late);
        Assert.Equal(Vector3.One, Box.LocalScale);
        Seconds(0.125f);
        Assert.Equal(new Vector3(5), Box.LocalScale);
    }

    [Fact]
    public void Ticking_running_tweens_allocates_nothing()
    {
        var boxes = Enumerable.Range(0, 200).Select(i => new SceneObject($"b{i}").Transform).ToArray();
        // The long duration and endless loops keep tweens from ending during the measurement, and
        // the static lambda captures nothing.
        foreach (var b in boxes) b.TweenLocalPosition(new Vector3(100), 1000).SetLoops(-1, LoopType.Yoyo).OnUpdate(static () => { });
        // Warm-up ticks: reading start values and other first-time work may allocate, so they
        // happen before the count begins.
        for (var i = 0; i < 5; i++) Tweens.Tick(Frame, Frame);
        // Counts this thread's allocations, so tests running on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Tweens.Tick(Frame, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
