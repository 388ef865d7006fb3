/*
 * Tests what VBehaviour adds to a component's life: the events raised on destruction, delayed
 * deletion, and its conduct once the application quits. Probe is an empty subclass that can be
 * added to scene objects, and time passes only when the host is stepped. The static events and the
 * quit flag are process-wide, so each test has its own ShellScope.
 */
using Halyard.Host;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class VBehaviourTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class Probe : VBehaviour;

    [Fact]
    public void Destruction_raises_the_instance_event_then_the_static_one()
    {
        var order = new List<string>();
        var probe = new SceneObject("p").AddComponent<Probe>();
        // IsDestroyed is already true when the handler runs.
        probe.DestroyEvent += b => order.Add("own " + (b == probe && b.IsDestroyed));
        VBehaviour.StaticDestroyEvent += b => order.Add("static " + (b == probe));

        probe.DeleteSelf();

        Assert.Equal(["own True", "static True"], order);
        // DeleteSelf removes only the component, whereas Delete destroys the whole scene object.
        Assert.True(HostObject.IsAlive(probe.SceneObject));
    }

    [Fact]
    public void Delete_destroys_the_object_after_the_delay()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        Assert.Same(probe.Transform, probe.CachedTransform);
        Assert.Same(probe.SceneObject, probe.CachedSceneObject);
        probe.Delete(0.5f);
        // The object is still there at 0.4 s, and at 0.6 s the delay of 0.5 s is over.
        _scope.Host.StepSeconds(0.4, 0.1f);
        Assert.True(HostObject.IsAlive(probe.SceneObject));
        _scope.Host.StepSeconds(0.2, 0.1f);
        Assert.False(HostObject.IsAlive(probe.SceneObject));
    }

    [Fact]
    public void Quitting_is_announced_once_sets_the_flag_raises_the_event_and_stops_deletion()
    {
        var quits = 0;
        VBehaviour.ApplicationQuitEvent += () => quits++;
        new SceneObject("a").AddComponent<Probe>();
        new SceneObject("b").AddComponent<Probe>();

        _scope.Runtime.Shutdown();
        Assert.True(VBehaviour.IsApplicationQuited);
        // The event is raised once for each of the two behaviours, so a handler must bear repeated
        // calls, while the log line comes once.
        Assert.Equal(2, quits);
        Assert.Single(_scope.Infos, l => l.Contains("quit", StringComparison.OrdinalIgnoreCase));

        // The quit flag outlasts the host that was shut down, so Delete has no effect under a new
        // host either.
        using var next = new ManualHost();
        var late = new SceneObject("late").AddComponent<Probe>();
        late.Delete();
        next.Step();
        Assert.True(HostObject.IsAlive(late.SceneObject));
    }
}
