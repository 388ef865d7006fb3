using Halyard.Host.Animation;

namespace Halyard;

/// <summary>Controllers and the two state overrides the game uses: a unit's field animation and a rotating marker.</summary>
public static partial class Helper
{
    private const string FieldState = "iron_field";
    private const string RotateState = "rotate";

    public static void SetController(Animator animator, AnimatorController controller) => animator.Controller = controller;

    /// <summary>The animator's own controller with "iron_field" playing <paramref name="clip"/>, played.</summary>
    public static void SetAnimator(Animator animator, AnimationClip clip)
    {
        var own = animator.Controller ?? throw new InvalidOperationException($"the animator on {animator.SceneObject.Name} has no controller");
        PlayOverride(animator, own, FieldState, clip);
    }

    /// <summary><paramref name="controller"/> with "rotate" playing <paramref name="clip"/> at <paramref name="speed"/>, played.</summary>
    public static void SetControllerAni(Animator animator, AnimatorController controller, AnimationClip clip, float speed)
    {
        animator.Speed = speed;
        PlayOverride(animator, controller, RotateState, clip);
    }

    private static void PlayOverride(Animator animator, AnimatorController controller, string state, AnimationClip clip)
    {
        var overriding = new AnimatorOverrideController(controller);
        overriding.Override(state, clip);
        animator.Controller = overriding;
        animator.Play(state);
    }
}
