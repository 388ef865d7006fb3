namespace Halyard.Host.Animation;

/// <summary>
/// Named states, each playing a clip, the state an animator starts in, the parameters scripts set and the
/// transitions between states that test them. Made in code or read from content (<see cref="AnimatorControllerFile"/>).
/// </summary>
public class AnimatorController : HostObject
{
    private readonly Dictionary<string, AnimationClip?> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name = "controller") => Name = name;

    /// <summary>The state an animator plays when it is enabled; none: the first state added.</summary>
    public string? DefaultState { get; set; }

    public virtual IEnumerable<string> StateNames => _states.Keys;

    public virtual IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>In the order they are tried: the first whose conditions hold is taken.</summary>
    public virtual IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a state, or gives an existing one another clip.</summary>
    public void SetState(string name, AnimationClip? clip)
    {
        _states[name] = clip;
        DefaultState ??= name;
    }

    /// <summary>Adds a parameter, or replaces the one of that name.</summary>
    public void AddParameter(AnimatorParameter parameter)
    {
        _parameters.RemoveAll(p => p.Name == parameter.Name);
        _parameters.Add(parameter);
    }

    public void AddTransition(AnimatorTransition transition) => _transitions.Add(transition);

    public virtual bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The clip the state plays, or none (no such state, or a state without a clip).</summary>
    public virtual AnimationClip? ClipOf(string state) => _states.GetValueOrDefault(state);

    public virtual string? StartState => DefaultState;
}
