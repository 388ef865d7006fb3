/*
 * Runs the clip player frame by frame in simulated time and checks where its curve has put the
 * object, which events were raised and in what order. A receiver on the animated object writes
 * down the calls it gets with the time, and the tests compare that list. Player sets up a player
 * that waits for Play, and Run steps the host. The last tests leave the player aside and decode
 * clip files, good and bad.
 */
using System.Text;
using Halyard.Host.Animation;
using Halyard.Host.Logging;

namespace Halyard.Host.Tests.Animation;

/// <summary>The clip player in simulated time: states by name, speed, once and loop, events at their times, and the clip file.</summary>
public sealed class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// An exact binary fraction, so whole and quarter seconds are reached exactly and events at 0.5
    /// or 1 fall right on a frame.
    /// </summary>
    private const float Frame = 1f / 64;
    private readonly HostScope _scope = new();
    private readonly SceneObject _obj;
    private readonly Receiver _receiver;

    public ClipPlayerTests()
    {
        _obj = new SceneObject("animated");
        // Events go to behaviours on the player's own object, so the receiver sits on the same
        // object that Player later adds the clip player to.
        _receiver = _obj.AddComponent<Receiver>();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>Records each event call with the simulated time it came at.</summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The methods are found by the function name in the event, so renaming one breaks the
        /// clips that call it.
        /// </summary>
        public void OnEvent() => Calls.Add($"{Now}:event");
        public void OnEventString(string key) => Calls.Add($"{Now}:string {key}");
        public void OnEventInt(int key) => Calls.Add($"{Now}:int {key}");
        public void OnEventFloat(float key) => Calls.Add($"{Now}:float {key}");
        public void OnEventObjectRef(SceneObject? key) => Calls.Add($"{Now}:object {key?.Name}");
        /// <summary>
        /// Three decimals in the invariant culture keep the text the same on every machine; the
        /// first frame, 0.015625 s, reads "0.016".
        /// </summary>
        private string Now => Runtime.Time.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// x runs evenly from 0 to 10 over the clip, so the position is ten times the share of the clip
    /// played.
    /// </summary>
    private static AnimationClip Clip(string name, float length, ClipWrapMode wrap, params ClipEvent[] events) =>
        new(name, length, wrap, [new ClipCurve("", ClipProperty.LocalPositionX, [(0, 0), (length, 10)])], events);

    private ClipPlayer Player(params AnimationClip[] clips)
    {
        var player = _obj.AddComponent<ClipPlayer>();
        // Turned off so that a state starts when the test calls Play, after any speed has been
        // set.
        player.PlayAutomatically = false;
        player.Clips = clips;
        player.Clip = clips[0];
        return player;
    }

    private void Run(double seconds) => _scope.Host.StepSeconds(seconds, Frame);

    [Fact]
    public void A_clip_played_once_moves_its_curve_raises_each_event_once_and_stops_at_its_end()
    {
        var player = Player(Clip("pop", 1, ClipWrapMode.Once, new ClipEvent(0, "OnEvent"), new ClipEvent(0.5f, "OnEventString", "half"), new ClipEvent(1, "OnEventInt", IntParameter: 7)));
        Assert.True(player.Play("pop"));
        Run(0.25);
        Assert.Equal(2.5f, _obj.Transform.LocalPosition.X, 3);
        Run(1);
        // The event at time 0 comes with the first frame and not inside Play, hence 0.016. The one
        // at the very end is raised as well, and once, although the run goes on to 1.25 s.
        Assert.Equal(["0.016:event", "0.5:string half", "1:int 7"], _receiver.Calls);
        Assert.False(player.IsPlaying);
        Assert.Equal(10, _obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_looping_clip_raises_its_events_on_every_pass_also_when_one_frame_spans_several()
    {
        var player = Player(Clip("spin", 0.25f, ClipWrapMode.Loop, new ClipEvent(0.125f, "OnEventFloat", FloatParameter: 1.5f)));
        player.Play("spin");
        Run(1);
        // One second is four passes of 0.25 s, with one event in each.
        Assert.Equal(4, _receiver.Calls.Count);
        Assert.All(_receiver.Calls, c => Assert.EndsWith("float 1.5", c));
        // One long frame of 0.7 s crosses the event three times, in order.
        _scope.Host.Step(0.7f);
        // The clip stood at the start of a pass, so 0.7 s covers the event at 0.125, 0.375 and
        // 0.625 s: 4 + 3 = 7.
        Assert.Equal(7, _receiver.Calls.Count);
        Assert.True(player.IsStatePlaying("spin"));
        // The state's time is wrapped back into the clip's length and does not add up over the
        // passes.
        Assert.InRange(player["spin"]!.Time, 0, 0.25f);
    }

    [Theory]
    [InlineData(2f, 0.25, 5f)]
    [InlineData(0.5f, 0.5, 2.5f)]
    [InlineData(0f, 0.5, 0f)]
    public void Speed_scales_how_fast_the_state_moves(float speed, double seconds, float x)
    {
        var player = Player(Clip("walk", 1, ClipWrapMode.Once));
        player.Play("walk");
        // Set after Play, so the change has to reach a state that is already running. The expected
        // x is 10 × speed × seconds, as in 10 × 2 × 0.25 = 5.
        player.SetSpeedOf("walk", speed);
        Run(seconds);
        Assert.Equal(x, _obj.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_negative_speed_plays_from_the_end_backwards_and_raises_the_events_in_reverse_order()
    {
        var player = Player(Clip("back", 1, ClipWrapMode.Once, new ClipEvent(0.25f, "OnEventString", "a"), new ClipEvent(0.75f, "OnEventString", "b")));
        // Set before Play, which therefore starts at the clip's end. Going backwards, "b" at 0.75
        // is passed after 0.25 s and "a" at 0.25 after 0.75 s.
        player.SetSpeedOf("back", -1);
        player.Play("back");
        Run(1.1);
        // Cuts off the time before the colon, as the order is what counts here.
        Assert.Equal(["string b", "string a"], _receiver.Calls.Select(c => c[(c.IndexOf(':') + 1)..]));
        Assert.False(player.IsPlaying);
        Assert.Equal(0, _obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Playing_another_state_stops_the_first_and_unknown_names_play_nothing()
    {
        var player = Player(Clip("a", 1, ClipWrapMode.Loop), Clip("b", 1, ClipWrapMode.Loop));
        player.Play("a");
        Assert.True(player.Play("b"));
        Assert.False(player["a"]!.Enabled);
        Assert.True(player.IsStatePlaying("b"));
        // A failed Play returns false and leaves "b" running.
        Assert.False(player.Play("missing"));
        Assert.True(player.IsStatePlaying("b"));
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_the_player_is_enabled()
    {
        // Built without Player, which would switch off the automatic start. The clip is given
        // after the component was added, so the player is disabled and enabled again to start it.
        var player = _obj.AddComponent<ClipPlayer>();
        player.Clip = Clip("idle", 1, ClipWrapMode.Loop);
        player.Enabled = false;
        player.Enabled = true;
        Assert.True(player.IsStatePlaying("idle"));
    }

    [Fact]
    public void An_object_event_gets_the_object_at_its_path_and_an_event_nobody_takes_is_reported_once()
    {
        var child = new SceneObject("Hand");
        // The event's ObjectPath is looked up below the player's object, so the hand must be its
        // child.
        child.Transform.SetParent(_obj.Transform);
        var player = Player(Clip("point", 0.5f, ClipWrapMode.Loop, new ClipEvent(0.1f, "OnEventObjectRef", ObjectPath: "Hand"), new ClipEvent(0.2f, "Nobody")));
        player.Play("point");
        Run(1.1);
        Assert.Contains(_receiver.Calls, c => c.EndsWith("object Hand", StringComparison.Ordinal));
        // "Nobody" comes up at 0.2 and 0.7 s within the 1.1 s run, yet one warning is expected.
        Assert.Single(_scope.Warnings, m => m.Contains("Nobody"));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_clip_plays_on()
    {
        _obj.AddComponent<Thrower>();
        var player = Player(Clip("x", 0.5f, ClipWrapMode.Loop, new ClipEvent(0.1f, "OnEvent")));
        player.Play("x");
        Run(1);
        Assert.Equal(2, _receiver.Calls.Count);
        // The event falls at 0.1 and 0.6 s. Both times the receiver still gets its call and the
        // thrower's exception is logged, so errors are not cut down to one as the missing
        // function's warning is.
        Assert.Equal(2, _scope.Lines.Lines.Count(l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains("clip 'x' event OnEvent")));
    }

    public sealed class Thrower : Behaviour
    {
        public void OnEvent() => throw new InvalidOperationException("bad");
    }

    [Fact]
    public void A_clip_file_reads_into_its_curves_and_events()
    {
        var clip = AnimationClipFile.Decode("bob", Encoding.UTF8.GetBytes("""
            {"length": 1.2, "wrap": "Loop",
             "curves": [{"path": "Hand", "property": "AnchoredPositionY", "keys": [[0, 0], [0.6, 16], [1.2, 0]]}],
             "events": [{"time": 0.6, "function": "OnEventString", "string": "top"}, {"time": 0, "function": "OnEvent"}]}
            """));
        Assert.Equal((1.2f, ClipWrapMode.Loop, "bob"), (clip.Length, clip.WrapMode, clip.Name));
        // Keys are joined by straight lines: 0.3 lies half-way between 0 and 0.6, which gives half
        // of 16.
        Assert.Equal(8, clip.Curves[0].Evaluate(0.3f), 3);
        // The file lists the later event first; decoding sorts them by time.
        Assert.Equal(["OnEvent", "OnEventString"], clip.Events.Select(e => e.Function));
        Assert.Equal("top", clip.Events[1].StringParameter);
    }

    /// <summary>
    /// 1e999 is valid JSON but too large for a float, so it has to be refused by the length check
    /// rather than by the parser. The key at time 2 is outside a clip of length 1.
    /// </summary>
    [Theory]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("""{"wrap": "Loop"}""", "needs a \"length\"")]
    [InlineData("""{"length": 0}""", "above 0")]
    [InlineData("""{"length": 1, "wrap": "Bounce"}""", "wrap must be")]
    [InlineData("""{"length": 1, "speed": 2}""", "unknown key \"speed\"")]
    [InlineData("""{"length": 1, "curves": [{"property": "Size", "keys": [[0, 1]]}]}""", "property must be one of")]
    [InlineData("""{"length": 1, "curves": [{"property": "ColorA", "keys": []}]}""", "keys must be")]
    [InlineData("""{"length": 1, "curves": [{"property": "ColorA", "keys": [[2, 1]]}]}""", "lies outside")]
    [InlineData("""{"length": 1, "events": [{"time": 0.5}]}""", "needs the name of the function")]
    [InlineData("""{"length": 1, "events": [{"time": 0.5, "function": "OnEventInt", "int": 1.5}]}""", "int must be a whole number")]
    [InlineData("""{"length": 1e999}""", "length must be")]
    [InlineData("{", "not valid JSON")]
    public void A_bad_clip_file_is_refused_with_what_is_wrong(string json, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipFile.Decode("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("clip 'bad'", e.Message);
        Assert.Contains(problem, e.Message);
    }
}

internal static class ClipPlayerTestExtensions
{
    /// <summary>
    /// The state comes from the player's clips, so these must be assigned first and include this
    /// name; the ! is no check at run time.
    /// </summary>
    public static void SetSpeedOf(this ClipPlayer player, string state, float speed) => player[state]!.Speed = speed;
}
