/*
 * Exercises sequences, which place tweens, gaps and callbacks on one timeline and play them as a
 * single tween. Each test builds a sequence from the fixture's Tweens, steps simulated time in 1/8
 * s frames, then reads the box and the names gathered in _calls. Between them they cover where
 * items land, how loops replay them, who may kill them and what building refuses. A sequence has
 * to be complete before the first step, since adding to it afterwards throws.
 */
using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Tweens;

namespace Halyard.Host.Tests.Tweens;

public sealed class SequenceTests : TweenFixture
{
    /// <summary>
    /// Names in the order their callbacks ran. xUnit makes a new instance for each test, so the
    /// list starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Returns an action that records the name when it runs, so the list shows playing order and
    /// not the order of building.
    /// </summary>
    private Action Call(string name) => () => _calls.Add(name);

    /// <summary>
    /// Both tweens are built while X is 0. Reading the start at that point would make the second
    /// run from 0 to 0; the values fall from 20 because it is read when the tween's turn comes.
    /// Each takes 4 frames, so X changes by 5 a frame.
    /// </summary>
    [Fact]
    public void An_appended_tween_starts_from_where_the_one_before_it_ended()
    {
        Tweens.Sequence().Append(MoveX(20, 0.5f)).Append(MoveX(0, 0.5f));
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Host.Step(Frame);
            seen.Add(X);
        }
        Assert.Equal(new[] { 5f, 10, 15, 20, 15, 10, 5, 0 }, seen);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Join starts with the last appended tween, so the timeline is: move 0 to 1, scale 0 to 0.5,
    /// gap 1 to 1.5, "end" at 1.5. The inserted rotation fills 1.25 to 1.5 inside the gap and adds
    /// nothing to the duration.
    /// </summary>
    [Fact]
    public void Appends_joins_inserts_intervals_and_callbacks_land_at_their_times()
    {
        var sequence = Tweens.Sequence()
            .AppendCallback(Call("begin"))
            .Append(MoveX(100, 1))
            .Join(Box.TweenScale(2, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(Call("end"))
            .InsertCallback(0.25f, Call("quarter"))
            .Insert(1.25f, Box.TweenLocalRotation(new Vector3(0, 0, 90), 0.25f).SetEase(Ease.Linear))
            .OnComplete(Call("complete"));
        Assert.Equal(1.5f, sequence.Duration);

        Seconds(0.25f);
        // A callback runs in the frame that reaches its time exactly, and by time rather than by
        // order of adding: "quarter" was added after "end".
        Assert.Equal(new[] { "begin", "quarter" }, _calls);
        Assert.Equal(new Vector3(1.5f), Box.LocalScale);
        Seconds(0.5f);
        Assert.Equal(new Vector3(2), Box.LocalScale);
        Assert.Equal(75, X, 4);
        // Now at 1.25 s, where the rotation is just starting and still reads 0.
        Seconds(0.5f);
        Assert.Equal(100, X, 4);
        Assert.Equal(0, EulerAngles.FromQuaternion(Box.LocalRotation).Z, 3);
        Seconds(0.25f);
        Assert.Equal(90, EulerAngles.FromQuaternion(Box.LocalRotation).Z, 3);
        Assert.Equal(new[] { "begin", "quarter", "end", "complete" }, _calls);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// The delay is part of the tween's length: 0.5 + 0.5 = 1. At 0.75 s the move itself has run
    /// 0.25 of its 0.5 s, hence 50.
    /// </summary>
    [Fact]
    public void A_tween_with_a_delay_sits_that_much_later_in_the_sequence()
    {
        var sequence = Tweens.Sequence().Append(MoveX(100, 0.5f).SetDelay(0.5f)).AppendCallback(Call("after"));
        Assert.Equal(1, sequence.Duration);
        Seconds(0.75f);
        Assert.Equal(50, X, 4);
    }

    [Fact]
    public void Restart_loops_rewind_the_tweens_and_run_the_callbacks_again_each_loop()
    {
        Tweens.Sequence()
            .AppendCallback(Call("start"))
            .Append(MoveX(100, 1))
            .AppendCallback(Call("end"))
            .InsertCallback(0.5f, Call("mid"))
            .SetLoops(2);
        // 0.25 s into the second loop. The frame that crosses 1 s finishes the old loop before
        // beginning the new one, so "end" comes before the second "start".
        Seconds(1.25f);
        Assert.Equal(25, X, 4);
        Assert.Equal(new[] { "start", "mid", "end", "start" }, _calls);
        Seconds(1);
        Assert.Equal(new[] { "start", "mid", "end", "start", "mid", "end" }, _calls);
        // The last loop stays at its end; only a following loop rewinds the tween.
        Assert.Equal(100, X, 4);
    }

    /// <summary>
    /// One loop lasts 0.5 + 0.25 = 0.75 s. At 1.25 s the second loop is 0.5 s in, with the inner
    /// move just finished; at 1.75 s the third is 0.25 s in, so X is back at 50 and "inner" has run
    /// a third time.
    /// </summary>
    [Fact]
    public void A_sequence_inside_a_looping_one_runs_its_callbacks_once_a_loop_and_starts_over()
    {
        var inner = Tweens.Sequence().Append(MoveX(100, 0.5f)).InsertCallback(0.25f, Call("inner"));
        Tweens.Sequence().AppendCallback(Call("outer")).Append(inner).AppendInterval(0.25f).SetLoops(3);
        Seconds(1.25f);
        Assert.Equal(new[] { "outer", "inner", "outer", "inner" }, _calls);
        Assert.Equal(100, X, 4);
        Seconds(0.5f);
        Assert.Equal(new[] { "outer", "inner", "outer", "inner", "outer", "inner" }, _calls);
        Assert.Equal(50, X, 4);
    }

    /// <summary>
    /// The way back passes 0.75 at 1.25 s and 0.25 at 1.75 s, so b runs before a. At 1.5 s only b
    /// has been passed again.
    /// </summary>
    [Fact]
    public void Yoyo_loops_run_the_callbacks_again_on_the_way_back_in_reverse_order()
    {
        Tweens.Sequence()
            .Append(MoveX(100, 1))
            .InsertCallback(0.25f, Call("a"))
            .InsertCallback(0.75f, Call("b"))
            .SetLoops(2, LoopType.Yoyo);
        Seconds(1.5f);
        Assert.Equal(new[] { "a", "b", "b" }, _calls);
        Assert.Equal(50, X, 4);
        Seconds(0.5f);
        Assert.Equal(new[] { "a", "b", "b", "a" }, _calls);
        Assert.Equal(0, X, 4);
    }

    /// <summary>
    /// A loop lasts 1.5 s, so 15.375 s is ten loops and 0.375 s, half of the first scaling: 1.025.
    /// SetTarget is what lets Kill(Box) find the sequence, which counts as one tween.
    /// </summary>
    [Fact]
    public void An_endless_sequence_loops_until_its_target_is_killed_and_then_stays_put()
    {
        var sequence = Tweens.Sequence()
            .Append(Box.TweenScale(1.05f, 0.75f).SetEase(Ease.Linear))
            .Append(Box.TweenScale(1f, 0.75f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(Box);
        Seconds(15.375f);
        Assert.Equal(1.025f, Box.LocalScale.X, 4);
        Assert.Equal(1, Tweens.Kill(Box));
        Seconds(1);
        Assert.Equal(1.025f, Box.LocalScale.X, 4);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_which_cannot_be_killed_on_their_own()
    {
        var inner = MoveX(100, 1).OnKill(Call("inner killed"));
        var sequence = Tweens.Sequence().Append(inner).OnKill(Call("sequence killed"));
        Seconds(0.25f);
        // Neither this nor the kill by target below has an effect: the sequence owns the tween,
        // and the sequence itself has no target set. X therefore still reaches 50.
        inner.Kill();
        Assert.Equal(0, Tweens.Kill(Box));
        Seconds(0.25f);
        Assert.Equal(50, X, 4);
        sequence.Kill();
        // The sequence reports its own end before that of the tweens it holds.
        Assert.Equal(new[] { "sequence killed", "inner killed" }, _calls);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_sequence_is_built_before_it_plays_from_tweens_no_other_sequence_has()
    {
        var used = MoveX(1, 1);
        var sequence = Tweens.Sequence().Append(used);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(used));
        // An endless tween has no end after which anything could be placed.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(MoveX(1, 1).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        // Once placed, a tween's delay already counts in the sequence's times, so changing it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => used.SetDelay(1));
        // One frame starts the 1 s sequence without finishing it, so the refusal below comes from
        // playing and not from having ended.
        Host.Step(Frame);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }

    [Fact]
    public void A_tween_in_a_sequence_whose_target_was_destroyed_stops_while_the_rest_goes_on()
    {
        var doomed = new SceneObject("doomed").Transform;
        Tweens.Sequence()
            .Append(MoveX(100, 1))
            .Join(doomed.TweenScale(2, 1))
            .AppendCallback(Call("done"));
        Seconds(0.25f);
        doomed.SceneObject.DestroyImmediate();
        Seconds(1);
        // The move on the living target runs to its end, and "done" still comes at 1 s although
        // the joined tween stopped at 0.25 s.
        Assert.Equal(100, X, 4);
        Assert.Equal(new[] { "done" }, _calls);
        Assert.Contains("1 tween(s) stopped: their target was destroyed (doomed", Assert.Single(Log.Messages()));
    }
}
