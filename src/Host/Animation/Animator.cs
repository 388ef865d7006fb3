using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Animation;

/// <summary>
/// Plays the states of a controller through the object's <see cref="ClipPlayer"/> (added when missing): a state
/// is played by name, its clip looked up in the controller at that moment, so overriding a state's clip shows at
/// the next play. <see cref="Speed"/> scales the playing state. When enabled it plays the controller's start state.
/// Each frame it takes the first of the controller's transitions that applies: from the state playing or from
/// any state, with every condition on its parameters holding and its exit time reached; a trigger that let a
/// transition through is cleared by it.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1;
    private AnimationClip? _playingClip;
    /// <summary>The playing state's share of its clip at the last frame's look at the transitions.</summary>
    private float _lastShare;
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = new(StringComparer.Ordinal);
    private readonly HashSet<(string, AnimatorParameterType)> _warned = new();

    /// <summary>Setting it starts its parameters from their defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            CurrentState = null;
            _playingClip = null;
            _values.Clear();
            _warned.Clear();
            foreach (var p in value?.Parameters ?? []) _values[p.Name] = (p.Type, p.Type is AnimatorParameterType.Trigger ? 0 : p.Default);
        }
    }

    /// <summary>Multiplies the speed of every state it plays; non-finite values are ignored.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) return;
            _speed = value;
            if (PlayingState() is { } state) state.Speed = value;
        }
    }

    [NotAuthored] public string? CurrentState { get; private set; }
    [NotAuthored] public bool IsPlaying => PlayingState() is not null;

    private ClipPlayer Player
    {
        get
        {
            if (GetComponent<ClipPlayer>() is { } player) return player;
            player = SceneObject.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
            return player;
        }
    }

    /// <summary>Plays the named state from its start; false (and a warning) when the controller has no such state or it has no clip.</summary>
    public bool Play(string state)
    {
        if (_controller?.ClipOf(state) is not { } clip)
        {
            HostLog.Warning($"Animator on '{SceneObject.Name}': no state '{state}' with a clip in {_controller?.Name ?? "no controller"}");
            return false;
        }
        var player = Player;
        player.AddClip(clip);
        player[clip.Name]!.Speed = _speed;
        player.Play(clip.Name);
        CurrentState = state;
        _playingClip = clip;
        _lastShare = 0;
        return true;
    }

    /// <summary>Whether the named state is the one playing.</summary>
    public bool IsInState(string state) => CurrentState == state && IsPlaying;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    /// <summary>A bool's value, or whether a trigger is set and waiting for a transition.</summary>
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    /// <summary>A parameter the controller lacks, or one of another type, is left alone with a warning (once): a typo in a script shows in the log.</summary>
    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!HasParameter(name, type)) return;
        _values[name] = (type, type is AnimatorParameterType.Int ? MathF.Truncate(value) : value);
    }

    private float Get(string name, AnimatorParameterType type) => HasParameter(name, type) ? _values[name].Value : 0;

    private bool HasParameter(string name, AnimatorParameterType type)
    {
        // A trigger reads as a flag; either is asked for by GetBool.
        if (_values.TryGetValue(name, out var p) && (p.Type == type || type is AnimatorParameterType.Bool && p.Type is AnimatorParameterType.Trigger)) return true;
        if (_warned.Add((name, type)))
            HostLog.Warning($"Animator on '{SceneObject.Name}': {_controller?.Name ?? "no controller"} has no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return false;
    }

    protected internal override void Update()
    {
        if (_controller is null || CurrentState is null) return;
        var state = _playingClip is { } clip ? GetComponent<ClipPlayer>()?[clip.Name] : null;
        var share = state?.NormalizedTime ?? 0;
        // A loop that came round since the last frame has played all of its pass.
        var cameRound = state is { WrapMode: ClipWrapMode.Loop, Speed: > 0 } && share < _lastShare;
        _lastShare = share;
        if (cameRound) share = 1;
        foreach (var transition in _controller.Transitions)
        {
            if (!Applies(transition, share)) continue;
            foreach (var condition in transition.Conditions)
                if (_values[condition.Parameter].Type is AnimatorParameterType.Trigger) _values[condition.Parameter] = (AnimatorParameterType.Trigger, 0);
            // A state without a clip ends the machine there, with the one warning Play gave.
            if (!Play(transition.To)) CurrentState = null;
            return;
        }
    }

    private bool Applies(AnimatorTransition transition, float share)
    {
        if (transition.From is null ? transition.To == CurrentState : transition.From != CurrentState) return false;
        if (transition.ExitTime is { } exit && share < exit) return false;
        foreach (var condition in transition.Conditions)
            if (!_values.TryGetValue(condition.Parameter, out var p) || !condition.Holds(p.Value)) return false;
        return true;
    }

    protected internal override void OnEnable()
    {
        if (CurrentState is null && _controller?.StartState is { } start) Play(start);
    }

    private ClipState? PlayingState() => _playingClip is { } clip && GetComponent<ClipPlayer>() is { } player && player.IsStatePlaying(clip.Name) ? player[clip.Name] : null;
}
