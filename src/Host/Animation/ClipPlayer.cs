using Halyard.Host.Templates;

namespace Halyard.Host.Animation;

/// <summary>
/// Plays clips on its object: one named state per clip (the clip's name), one state at a time. Each frame the
/// playing state moves on by the scaled frame time times its speed, its curves are sampled and the events it
/// passed are raised in order (every pass of a loop, backwards too for a negative speed). A clip that plays
/// once stops at its end, holding its last values. With <see cref="PlayAutomatically"/> the default clip starts
/// when the player is enabled.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, ClipState> _states = new(StringComparer.Ordinal);
    private readonly HashSet<(AnimationClip, string)> _reportedEvents = new();
    private AnimationClip? _clip;
    private ClipState? _playing;
    /// <summary>The playing state's time from which events are still to come; events exactly here count when the state starts.</summary>
    private float _eventsFrom;
    private bool _startInclusive;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null) AddClip(value);
        }
    }

    /// <summary>Every clip the player has a state for, authored or added.</summary>
    public AnimationClip[] Clips
    {
        get => _states.Values.Select(s => s.Clip).ToArray();
        set
        {
            foreach (var clip in value) AddClip(clip);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    [NotAuthored] public bool IsPlaying => _playing is { Enabled: true };

    /// <summary>The state of that name, or none.</summary>
    public ClipState? this[string name] => _states.GetValueOrDefault(name);

    public IEnumerable<ClipState> States => _states.Values;

    public void AddClip(AnimationClip clip)
    {
        if (!IsAlive(clip) || _states.ContainsKey(clip.Name)) return;
        _states[clip.Name] = new ClipState(clip);
    }

    public bool IsStatePlaying(string name) => _playing is { Enabled: true } s && s.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the named state from its start, stopping the one that played; false when there is no such state.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var state)) return false;
        if (_playing is not null && _playing != state) _playing.Enabled = false;
        _playing = state;
        state.Time = state.Speed < 0 ? state.Length : 0;
        state.Enabled = true;
        _eventsFrom = state.Time;
        _startInclusive = true;
        state.Clip.Sample(SceneObject, state.Time);
        return true;
    }

    public void Stop()
    {
        if (_playing is not null) _playing.Enabled = false;
        _playing = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && _playing is null) Play();
    }

    protected internal override void Update()
    {
        if (_playing is not { Enabled: true } state) return;
        Advance(state, Runtime.Time.DeltaTime * state.Speed);
    }

    private void Advance(ClipState state, float delta)
    {
        if (delta == 0 && !_startInclusive) return;
        var from = _eventsFrom;
        var to = state.Time + delta;
        var once = state.WrapMode == ClipWrapMode.Once;
        if (once) to = Math.Clamp(to, 0, state.Length);
        state.Time = to;
        RaiseEvents(state, from, to);
        if (_playing != state || !IsAlive(this)) return;
        // A loop's time is kept within one pass, so it does not lose precision over a long run.
        if (!once) to -= MathF.Floor(to / state.Length) * state.Length;
        state.Time = _eventsFrom = to;
        state.Clip.Sample(SceneObject, to);
        if (once && ((to >= state.Length && delta >= 0) || (to <= 0 && delta < 0))) state.Enabled = false;
    }

    /// <summary>The events whose times lie between <paramref name="from"/> and <paramref name="to"/>, on every pass of the clip between them.</summary>
    private void RaiseEvents(ClipState state, float from, float to)
    {
        var events = state.Clip.Events;
        var inclusive = _startInclusive;
        _startInclusive = false;
        if (events.Count == 0) return;
        var length = state.Length;
        var forward = to >= from;
        var (low, high) = forward ? (from, to) : (to, from);
        // A clip played once has one pass: its end is not the start of another.
        var once = state.WrapMode == ClipWrapMode.Once;
        var firstPass = once ? 0 : (int)MathF.Floor(low / length);
        var lastPass = once ? 0 : (int)MathF.Floor(high / length);
        // Raising one pass at a time in playing order keeps the events of a long frame in the order they came.
        for (var k = 0; k <= lastPass - firstPass; k++)
        {
            var pass = forward ? firstPass + k : lastPass - k;
            for (var j = 0; j < events.Count; j++)
            {
                var e = events[forward ? j : events.Count - 1 - j];
                var at = pass * length + e.Time;
                var passed = forward
                    ? (at > low || inclusive && at == low) && at <= high
                    : (at < high || inclusive && at == high) && at >= low;
                if (!passed) continue;
                ClipEventReceivers.Raise(SceneObject, state.Clip, e, _reportedEvents);
                if (_playing != state || !IsAlive(this)) return;
            }
        }
    }

    protected internal override void OnDisable() => Stop();
}
