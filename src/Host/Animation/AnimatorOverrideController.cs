namespace Halyard.Host.Animation;

/// <summary>
/// A controller with the states of <see cref="BaseController"/> in which some states play other clips. Only
/// states the base has can be overridden: the state machine (states, parameters, transitions) stays the base's.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController baseController) : base(baseController.Name + " (override)") =>
        BaseController = baseController;

    public AnimatorController BaseController { get; }

    /// <summary>The clip the named state plays instead of the base's; a state the base lacks is not overridden (false).</summary>
    public bool Override(string state, AnimationClip clip)
    {
        if (!BaseController.HasState(state)) return false;
        _overrides[state] = clip;
        return true;
    }

    public override IEnumerable<string> StateNames => BaseController.StateNames;
    public override IReadOnlyList<AnimatorParameter> Parameters => BaseController.Parameters;
    public override IReadOnlyList<AnimatorTransition> Transitions => BaseController.Transitions;
    public override bool HasState(string name) => BaseController.HasState(name);
    public override AnimationClip? ClipOf(string state) => _overrides.GetValueOrDefault(state) ?? BaseController.ClipOf(state);
    public override string? StartState => BaseController.StartState;
}
