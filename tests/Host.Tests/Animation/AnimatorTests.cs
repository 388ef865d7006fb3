using Halyard.Host.Animation;

namespace Halyard.Host.Tests.Animation;

/// <summary>The animator on the clip player: states by name, overridden clips, speed.</summary>
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 64;
    private readonly HostScope _scope = new();
    private readonly SceneObject _obj = new("unit");

    public void Dispose() => _scope.Dispose();

    /// <summary>A looping clip that moves x from 0 to <paramref name="to"/> in one second.</summary>
    private static AnimationClip Move(string name, float to) =>
        new(name, 1, ClipWrapMode.Loop, [new ClipCurve("", ClipProperty.LocalPositionX, [(0, 0), (1, to)])], []);

    private AnimatorController NewController()
    {
        var controller = new AnimatorController("unit");
        controller.SetState("idle", Move("idle_clip", 1));
        controller.SetState("iron_field", Move("field_clip", 2));
        return controller;
    }

    private float X => _obj.Transform.LocalPosition.X;

    private void StepSeconds(float s) => _scope.Host.StepSeconds(s, Frame);

    [Fact]
    public void States_play_by_name_and_the_start_state_plays_on_enable()
    {
        var animator = _obj.AddComponent<Animator>();
        animator.Enabled = false;
        animator.Controller = NewController();
        animator.Enabled = true;
        Assert.Equal("idle", animator.CurrentState);
        StepSeconds(0.5f);
        Assert.Equal(0.5f, X, 2);
        Assert.True(animator.Play("iron_field"));
        Assert.True(animator.IsInState("iron_field"));
        StepSeconds(0.25f);
        Assert.Equal(0.5f, X, 2);
        Assert.False(animator.Play("run"));
        Assert.Contains(_scope.Warnings, w => w.Contains("no state 'run'"));
        Assert.True(animator.IsInState("iron_field"));
    }

    [Fact]
    public void An_override_replaces_one_state_clip_and_keeps_the_base_untouched()
    {
        var controller = NewController();
        var animator = _obj.AddComponent<Animator>();
        var overriding = new AnimatorOverrideController(controller);
        Assert.True(overriding.Override("iron_field", Move("march_clip", 8)));
        Assert.False(overriding.Override("rotate", Move("spin", 1)));
        animator.Controller = overriding;
        animator.Play("iron_field");
        StepSeconds(0.5f);
        Assert.Equal(4, X, 2);
        Assert.Equal("field_clip", controller.ClipOf("iron_field")!.Name);
        Assert.Equal("idle_clip", overriding.ClipOf("idle")!.Name);
        Assert.Equal(["idle", "iron_field"], overriding.StateNames);
    }

    [Fact]
    public void Speed_scales_the_playing_state_and_the_next_one()
    {
        var animator = _obj.AddComponent<Animator>();
        animator.Controller = NewController();
        animator.Play("iron_field");
        animator.Speed = 0.5f;
        StepSeconds(0.5f);
        Assert.Equal(0.5f, X, 2);
        animator.Play("idle");
        StepSeconds(0.5f);
        Assert.Equal(0.25f, X, 2);
        animator.Speed = float.NaN;
        Assert.Equal(0.5f, animator.Speed);
        animator.Speed = 0;
        StepSeconds(0.5f);
        Assert.Equal(0.25f, X, 2);
    }
}
