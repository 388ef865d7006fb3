/*
 * Drives an Animator on one scene object through simulated time and checks which state it is in
 * and how far its clip has moved the object. The clips move at different rates, so the position
 * tells which one is playing and at what speed. Two controllers serve the tests: a plain one with
 * two states and no transitions, and a door whose states are linked by triggers, a flag, a number
 * and exit times. A test gives the animator its controller, plays a state or sets parameters, and
 * then steps the host, since transitions are looked at after stepping. The scope supplies the host
 * and collects its warnings.
 */
using Halyard.Host.Animation;

namespace Halyard.Host.Tests.Animation;

/// <summary>The animator on the clip player: states by name, overridden clips, speed, transitions on parameters.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// A power of two, so the frame length is exact in a float and sums of frames don't drift: 0.25
    /// s is 16 frames and 0.5 s is 32.
    /// </summary>
    private const float Frame = 1f / 64;
    /// <summary>
    /// Field initialisers run in the order they are written, so the scope exists before the scene
    /// object is created.
    /// </summary>
    private readonly HostScope _scope = new();
    private readonly SceneObject _obj = new("unit");

    public void Dispose() => _scope.Dispose();

    /// <summary>A looping clip that moves x from 0 to <paramref name="to"/> in one second.</summary>
    private static AnimationClip Move(string name, float to) =>
        new(name, 1, ClipWrapMode.Loop, [new ClipCurve("", ClipProperty.LocalPositionX, [(0, 0), (1, to)])], []);

    /// <summary>
    /// One second takes x to 1 in "idle" and to 2 in "iron_field". "idle" is added first, and it is
    /// the state the first test expects at the start.
    /// </summary>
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
        // Disabled while the controller is assigned, so that enabling it is what starts the first
        // state.
        animator.Enabled = false;
        animator.Controller = NewController();
        animator.Enabled = true;
        Assert.Equal("idle", animator.CurrentState);
        StepSeconds(0.5f);
        Assert.Equal(0.5f, X, 2);
        Assert.True(animator.Play("iron_field"));
        Assert.True(animator.IsInState("iron_field"));
        StepSeconds(0.25f);
        // The field clip starts from its own beginning: 0.25 s at 2 a second is 0.5. Had it taken
        // over the 0.5 s already played, x would be 1.5.
        Assert.Equal(0.5f, X, 2);
        // An unknown name returns false, leaves a warning and does not disturb the playing state.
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
        // "rotate" is no state of the base, so the override is refused, and the list of state
        // names checked at the end has not grown.
        Assert.False(overriding.Override("rotate", Move("spin", 1)));
        animator.Controller = overriding;
        animator.Play("iron_field");
        StepSeconds(0.5f);
        // 8 a second for 0.5 s gives 4; the base's clip would have given 1.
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
        // The clip's 2 a second at half speed for 0.5 s gives 0.5. The speed belongs to the
        // animator, so "idle", played next at 1 a second, reaches 0.25.
        Assert.Equal(0.5f, X, 2);
        animator.Play("idle");
        StepSeconds(0.5f);
        Assert.Equal(0.25f, X, 2);
        animator.Speed = float.NaN;
        // NaN is not taken over and the earlier speed stays. Zero is accepted and holds x where it
        // was.
        Assert.Equal(0.5f, animator.Speed);
        animator.Speed = 0;
        StepSeconds(0.5f);
        Assert.Equal(0.25f, X, 2);
    }

    /// <summary>
    /// Moves y rather than x, so these clips don't write to the position the tests read.
    /// </summary>
    private static AnimationClip Once(string name, float length) =>
        new(name, length, ClipWrapMode.Once, [new ClipCurve("", ClipProperty.LocalPositionY, [(0, 0), (length, 1)])], []);

    /// <summary>A door: it opens once and stays open, is knocked on from any state, and falls shut under a weight.</summary>
    private static AnimatorController Door()
    {
        var door = new AnimatorController("door");
        door.SetState("shut", Move("shut_clip", 1));
        door.SetState("opening", Once("opening_clip", 0.5f));
        door.SetState("open", Move("open_clip", 3));
        door.SetState("knocked", Once("knock_clip", 0.25f));
        door.AddParameter(new AnimatorParameter("open", AnimatorParameterType.Trigger));
        door.AddParameter(new AnimatorParameter("knock", AnimatorParameterType.Trigger));
        door.AddParameter(new AnimatorParameter("weight", AnimatorParameterType.Float, 1));
        // Starts true, which blocks the way from "shut" to "opening" until a test unlocks it. The
        // weight starts at 1, below the 10 needed to fall shut.
        door.AddParameter(new AnimatorParameter("locked", AnimatorParameterType.Bool, 1));
        // Both conditions must hold. With no exit time the transition can be taken at whatever
        // point the clip has reached.
        door.AddTransition(new AnimatorTransition("shut", "opening", null,
            [new("open", AnimatorConditionMode.If), new("locked", AnimatorConditionMode.IfNot)]));
        door.AddTransition(new AnimatorTransition("opening", "open", 1, []));
        door.AddTransition(new AnimatorTransition("open", "shut", 0.5f, [new("weight", AnimatorConditionMode.Greater, 10)]));
        // A null source makes this transition open to whichever state is current.
        door.AddTransition(new AnimatorTransition(null, "knocked", null, [new("knock", AnimatorConditionMode.If)]));
        door.AddTransition(new AnimatorTransition("knocked", "shut", 1, []));
        return door;
    }

    [Fact]
    public void Transitions_follow_their_conditions_and_exit_times_in_simulated_time()
    {
        var animator = _obj.AddComponent<Animator>();
        animator.Controller = Door();
        animator.Play("shut");
        animator.SetTrigger("open");
        StepSeconds(0.25f);
        // Locked: the trigger waits, set, for a transition that can take it.
        Assert.Equal(("shut", true), (animator.CurrentState, animator.GetBool("open")));
        animator.SetBool("locked", false);
        // One frame is enough once the lock is off, and taking the transition clears the trigger.
        StepSeconds(Frame);
        Assert.Equal(("opening", false), (animator.CurrentState, animator.GetBool("open")));
        // The opening clip lasts 0.5 s: about 0.4 s in it is still playing, and the next 0.15 s
        // carries it past its end, where the exit time of 1 lets it go on without a condition.
        StepSeconds(0.4f);
        Assert.Equal("opening", animator.CurrentState);
        StepSeconds(0.15f);
        Assert.Equal("open", animator.CurrentState);
        // Heavy enough at once, but it waits for half of the open state's loop; then again from the start of a pass.
        animator.SetFloat("weight", 20);
        StepSeconds(0.4f);
        Assert.Equal("open", animator.CurrentState);
        // The open state had run for about 0.05 s when the weight was set, so 0.4 s more stops
        // short of the half-way mark at 0.5 s and these 0.15 s pass it.
        StepSeconds(0.15f);
        Assert.Equal("shut", animator.CurrentState);
        // A knock from any state, once per trigger; the knocked state goes back when its clip has played.
        animator.SetTrigger("knock");
        StepSeconds(Frame);
        Assert.Equal("knocked", animator.CurrentState);
        // Longer than the knock clip's 0.25 s, so the way back to "shut" is taken. The further 0.5
        // s shows that the used trigger does not knock again.
        StepSeconds(0.3f);
        Assert.Equal("shut", animator.CurrentState);
        StepSeconds(0.5f);
        Assert.Equal("shut", animator.CurrentState);
    }

    [Fact]
    public void A_loop_leaves_at_its_end_and_an_override_keeps_the_transitions_of_its_base()
    {
        var door = Door();
        // No condition, just the end of the one-second loop: at 0.9 s the door is still shut, at
        // 1.05 s it has moved on. The door's other way out of "shut" stays closed because its
        // trigger is not set.
        door.AddTransition(new AnimatorTransition("shut", "open", 1, []));
        var overriding = new AnimatorOverrideController(door);
        overriding.Override("open", Move("wide_clip", 5));
        var animator = _obj.AddComponent<Animator>();
        animator.Controller = overriding;
        animator.Play("shut");
        StepSeconds(0.9f);
        Assert.Equal("shut", animator.CurrentState);
        StepSeconds(0.15f);
        Assert.Equal("open", animator.CurrentState);
        // The overriding clip moves 5 a second where the base's moves 3.
        var from = X;
        // Measured from the present x because the clip may already have run a little. Half a
        // second keeps it within the first pass, so the loop's jump back to 0 does not spoil the
        // difference.
        StepSeconds(0.5f);
        Assert.Equal(2.5f, X - from, 1);
    }

    /// <summary>
    /// The columns are type, mode, threshold, value set and whether the state changes. Greater is
    /// strict: 0.5 against 0.5 does not move. The flag rows carry a threshold of 0 merely to fill
    /// the column.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, 3.9f, true }, // set as a whole number
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3, 3, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0, 1, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_condition_tests_its_parameter_as_its_mode_says(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var controller = NewController();
        controller.AddParameter(new AnimatorParameter("p", type));
        controller.AddTransition(new AnimatorTransition("idle", "iron_field", null, [new("p", mode, threshold)]));
        var animator = _obj.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Play("idle");
        // The setter has to match the parameter's type, since a mismatched one is ignored with a
        // warning. The cast drops the fraction, so 3.9 arrives as 3 and equals the threshold.
        switch (type)
        {
            case AnimatorParameterType.Float: animator.SetFloat("p", value); break;
            case AnimatorParameterType.Int: animator.SetInteger("p", (int)value); break;
            default: animator.SetBool("p", value != 0); break;
        }
        StepSeconds(Frame);
        Assert.Equal(moves ? "iron_field" : "idle", animator.CurrentState);
    }

    [Fact]
    public void A_parameter_the_controller_lacks_or_of_another_type_is_left_alone_with_one_warning()
    {
        var animator = _obj.AddComponent<Animator>();
        animator.Controller = Door();
        animator.SetFloat("locked", 5);
        animator.SetTrigger("opne");
        // The same mistake a second time: the check below expects a single warning for the name,
        // not one per call.
        animator.SetTrigger("opne");
        Assert.True(animator.GetBool("locked"));
        Assert.Single(_scope.Warnings, w => w.Contains("'opne'"));
        Assert.Contains(_scope.Warnings, w => w.Contains("door has no float parameter 'locked'"));
        Assert.Contains(_scope.Warnings, w => w.Contains("door has no trigger parameter 'opne'"));
    }
}
