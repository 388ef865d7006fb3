using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Animation;

/// <summary>
/// Plays the states of a controller through the object's <see cref="ClipPlayer"/> (added when missing): a state
/// is played by name, its clip looked up in the controller at that moment, so overriding a state's clip shows at
/// the next play. <see cref="Speed"/> scales the playing state. When enabled it plays the controller's start state.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1;
    private AnimationClip? _playingClip;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            CurrentState = null;
            _playingClip = null;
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
        return true;
    }

    /// <summary>Whether the named state is the one playing.</summary>
    public bool IsInState(string state) => CurrentState == state && IsPlaying;

    protected internal override void OnEnable()
    {
        if (CurrentState is null && _controller?.StartState is { } start) Play(start);
    }

    private ClipState? PlayingState() => _playingClip is { } clip && GetComponent<ClipPlayer>() is { } player && player.IsStatePlaying(clip.Name) ? player[clip.Name] : null;
}
