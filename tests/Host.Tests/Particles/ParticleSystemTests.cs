/*
 * Steps particle systems through a manually driven host in frames of 0.1 s and checks counts,
 * motion, colour, hierarchy and drawing order. NewSystem builds a silent system, the test sets
 * what it emits and calls Play, and the host's steps then emit, age and move the particles. The
 * expected values depend on the frame order: a particle is born at the end of a step and first
 * moves in the next one.
 */
using System.Numerics;
using Halyard.Host.Particles;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Particles;

/// <summary>Particle systems in simulated time: how many live, how long, their colour over life, restarts, stops down the tree and drawing order.</summary>
public sealed class ParticleSystemTests : UIFixture
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Starts from a rate of 0, a lifetime of 1 s, a fixed seed and no automatic play, so that a
    /// test sees only the particles it asks for and gets the same ones on each run.
    /// </summary>
    private static ParticleSystem NewSystem(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var system = obj.AddComponent<ParticleSystem>();
        (system.EmissionRate, system.StartLifetime, system.RandomSeed, system.PlayOnAwake) = (0, 1, 7, false);
        obj.AddComponent<ParticleSystemRenderer>();
        return system;
    }

    private void StepSeconds(float seconds) => Host.StepSeconds(seconds, Dt);

    [Fact]
    public void A_rate_and_bursts_emit_and_particles_die_at_the_end_of_their_lifetime()
    {
        var system = NewSystem("burst");
        (system.EmissionRate, system.Duration, system.StartLifetime) = (10, 2, 0.55f);
        system.Bursts = [new ParticleBurst(0, 20), new ParticleBurst(1.05f, 5)];
        system.Play();
        // A particle is born at the end of its frame's step, aged 0.
        Host.StepFrames(1, Dt);
        // The burst of 20 at time 0 plus one from the rate, 10 per second over 0.1 s.
        Assert.Equal(21, system.ParticleCount);
        Host.StepFrames(4, Dt);
        // Five frames of the rate add 5 to the burst; at 0.5 s nothing has reached its 0.55 s
        // lifetime.
        Assert.Equal(25, system.ParticleCount);
        // 0.6 s old: the first burst and the first frame's particle are gone, six of the rate remain.
        Host.StepFrames(2, Dt);
        Assert.Equal(6, system.ParticleCount);
        Host.StepFrames(4, Dt);
        // At 1.1 s the burst set for 1.05 s has fired, while the rate still keeps six alive, aged
        // 0 to 0.5 s.
        Assert.Equal(6 + 5, system.ParticleCount);
        Assert.All(system.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void A_one_shot_system_ends_after_its_duration_and_its_last_particle()
    {
        var system = NewSystem("once");
        (system.Looping, system.Duration, system.StartLifetime) = (false, 0.5f, 1);
        // The second burst lies beyond the 0.5 s duration; its 99 particles would show at once if
        // emission ran on.
        system.Bursts = [new ParticleBurst(0, 3), new ParticleBurst(0.7f, 99)];
        system.Play();
        StepSeconds(0.6f);
        // Emission has ended by 0.6 s, but the three particles live for 1 s, so the system plays
        // on until they are gone.
        Assert.Equal(3, system.ParticleCount);
        Assert.False(system.IsEmitting);
        StepSeconds(0.6f);
        Assert.Equal((0, false), (system.ParticleCount, system.IsPlaying));
    }

    [Fact]
    public void Start_values_speed_and_gravity_move_and_tint_particles()
    {
        var system = NewSystem("fountain");
        (system.ShapeAngle, system.StartSpeed, system.GravityModifier, system.StartSize) = (0, 10, 1, 3);
        system.StartColor = new Color(1, 0.5f, 0, 0.8f);
        system.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        system.Bursts = [new ParticleBurst(0, 1)];
        system.Transform.Position = new Vector3(5, 0, 0);
        system.Play();
        // This frame only gives birth to the particle, so the 0.4 s after it are exactly four
        // moving steps.
        Host.StepFrames(1, Dt);
        StepSeconds(0.4f);
        var p = system.Particles[0];
        Assert.Equal(5, p.Position.X, 3);
        // Semi-implicit steps of 0.1 s: each applies the pull before moving.
        var expectedY = Enumerable.Range(1, 4).Sum(i => (10 - ParticleSystem.Gravity * 0.1f * i) * 0.1f);
        Assert.Equal(expectedY, p.Position.Y, 3);
        Assert.Equal(3, p.Size);
        var colour = system.ColorOf(p);
        // The end colour's red, green and blue are 1 and multiply the start colour, which leaves
        // the tint as it was; only alpha fades.
        Assert.Equal((1f, 0.5f, 0f), (colour.R, colour.G, colour.B));
        // At 0.4 s of a 1 s lifetime the fade leaves 60% of the starting 0.8, which is 0.48.
        Assert.Equal(0.8f * (1 - 0.4f), colour.A, 3);

        system.SimulationSpeed = 2;
        StepSeconds(0.2f);
        // Double speed turns 0.2 s of host time into 0.4 s of age, on top of the 0.4 s already
        // lived.
        Assert.Equal(0.8f, system.Particles[0].Age, 3);
    }

    [Fact]
    public void Inside_a_scaled_parent_speeds_sizes_and_gravity_are_in_its_units()
    {
        var parent = new SceneObject("canvas").Transform;
        parent.LocalScale = new Vector3(0.5f);
        var system = NewSystem("sparks", parent);
        (system.ShapeAngle, system.StartSpeed, system.StartSize, system.GravityModifier) = (0, 10, 4, 1);
        system.Bursts = [new ParticleBurst(0, 1)];
        system.Play();
        // One frame for the birth and one for the first move, so the expected height is a single
        // step at half scale.
        Host.StepFrames(2, Dt);
        Assert.Equal(0.5f, system.HierarchyScale);
        Assert.Equal((10 - ParticleSystem.Gravity * Dt) * 0.5f * Dt, system.Particles[0].Position.Y, 4);
        // A parent that grows moves the particles already out at its new scale.
        parent.LocalScale = Vector3.One;
        var before = system.Particles[0];
        Host.StepFrames(1, Dt);
        // The parent's scale is 1 by now, so no factor appears; the velocity is read before the
        // step and the pull is taken off first.
        Assert.Equal((before.Velocity.Y - ParticleSystem.Gravity * Dt) * Dt, system.Particles[0].Position.Y - before.Position.Y, 4);
        system.ScaleWithHierarchy = false;
        parent.LocalScale = new Vector3(0.5f);
        // With the switch off the result is 1 although the parent has just gone back to 0.5.
        Assert.Equal(1, system.HierarchyScale);
    }

    [Fact]
    public void A_restart_goes_back_to_time_0_with_no_particles_and_a_stop_reaches_the_children()
    {
        var parent = NewSystem("reward");
        var child = NewSystem("sparks", parent.Transform);
        var hidden = NewSystem("hidden", parent.Transform);
        // Deactivated before Play, to show that playing and stopping down the tree reach inactive
        // children as well.
        hidden.SceneObject.SetActive(false);
        foreach (var s in new[] { parent, child, hidden }) (s.EmissionRate, s.StartLifetime) = (10, 10);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying && hidden.IsPlaying);
        StepSeconds(1);
        // Ten per second for 1 s, and a 10 s lifetime so that no death disturbs the counts.
        Assert.Equal(10, parent.ParticleCount);
        Assert.Equal(1, parent.Time, 3);

        parent.Restart(withChildren: false);
        Assert.Equal((0, 0f), (parent.ParticleCount, parent.Time));
        Assert.Equal(10, child.ParticleCount);

        parent.Stop();
        StepSeconds(1);
        // The parent was stopped right after its restart and so emitted nothing, while the child
        // keeps its ten: a stop ends emission but leaves living particles alone.
        Assert.Equal((0, 10), (parent.ParticleCount, child.ParticleCount));
        Assert.False(child.IsEmitting || hidden.IsEmitting);
        // The system itself, its child and the inactive one.
        Assert.Equal(3, parent.Systems(withChildren: true).Count);
    }

    [Fact]
    public void Particles_are_quads_in_the_sorting_order_canvases_share()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        (camera.OrthographicSize, camera.Transform.Position) = (1, new Vector3(0, 0, -10));
        var below = NewCanvas("below", order: 1);
        var above = NewCanvas("above", order: 3);
        foreach (var canvas in new[] { below, above })
        {
            (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
            Add<Image>(canvas.Name + " image", canvas.Transform, new Rect(0, 0, 10, 10));
        }
        var system = NewSystem("burst");
        (system.StartSpeed, system.StartSize) = (0, 0.2f);
        system.Bursts = [new ParticleBurst(0, 4)];
        var renderer = system.GetComponent<ParticleSystemRenderer>()!;
        renderer.SortingOrder = 2;
        system.Play();
        Host.StepFrames(2, Dt);
        Assert.Equal(["below image", "burst", "above image"], Frame.SourceNames());
        var item = Frame[1];
        // Four quads of 4 vertices and 6 indices each, in a single item.
        Assert.Equal((16, 24), (item.Mesh.VertexCount, item.IndexCount));
        // 300 pixels span 2 units: 0.2 units are 30 pixels, centred on the screen's middle.
        Assert.Equal(new Rect(185, 135, 30, 30), item.Bounds);

        // Going from 2 to 4 passes the upper canvas at 3, so the burst moves from the middle to
        // the end on the next frame.
        renderer.SortingOrder = 4;
        Host.StepFrames(1, Dt);
        Assert.Equal(["below image", "above image", "burst"], Frame.SourceNames());
    }
}
