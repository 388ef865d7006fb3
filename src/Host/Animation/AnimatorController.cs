namespace Halyard.Host.Animation;

/// <summary>Named states, each playing a clip, and the state an animator starts in.</summary>
public class AnimatorController : HostObject
{
    private readonly Dictionary<string, AnimationClip?> _states = new(StringComparer.Ordinal);

    public AnimatorController(string name = "controller") => Name = name;

    /// <summary>The state an animator plays when it is enabled; none: the first state added.</summary>
    public string? DefaultState { get; set; }

    public virtual IEnumerable<string> StateNames => _states.Keys;

    /// <summary>Adds a state, or gives an existing one another clip.</summary>
    public void SetState(string name, AnimationClip? clip)
    {
        _states[name] = clip;
        DefaultState ??= name;
    }

    public virtual bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The clip the state plays, or none (no such state, or a state without a clip).</summary>
    public virtual AnimationClip? ClipOf(string state) => _states.GetValueOrDefault(state);

    public virtual string? StartState => DefaultState;
}
