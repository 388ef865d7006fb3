/*
 * Pins down when a component's hooks run, when destruction takes effect, how fixed steps are
 * counted and how the hierarchy places children. A nested Probe writes each hook call as
 * "tag:hook" into one shared list, and the tests step a manually driven host and compare that
 * list. Time moves only when a test calls Step or StepSeconds, so the outcomes do not depend on
 * the real clock. Many tests clear the list midway to look at one phase alone.
 */
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly ManualHost _host = new();
    /// <summary>
    /// Static so that the nested Probe can write to it without a reference. xUnit creates a new
    /// instance of the class for each test, but this list outlives them, hence the Clear in the
    /// constructor.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        public string Tag = "";
        public bool ThrowInUpdate;
        protected internal override void Awake() => Calls.Add($"{Tag}:Awake");
        protected internal override void OnEnable() => Calls.Add($"{Tag}:OnEnable");
        protected internal override void Start() => Calls.Add($"{Tag}:Start");
        protected internal override void Update()
        {
            Calls.Add($"{Tag}:Update");
            // Thrown after the call is recorded, so the list shows that Update was entered even
            // when it fails.
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }
        protected internal override void LateUpdate() => Calls.Add($"{Tag}:LateUpdate");
        protected internal override void FixedUpdate() => Calls.Add($"{Tag}:FixedUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Tag}:OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}:OnDestroy");
    }

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Creation_hooks_run_inside_add_and_start_before_the_first_tick()
    {
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        // The tag is empty here because both hooks run inside AddComponent, before the caller gets
        // the component back and could set it.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Calls);
        Calls.Clear();
        // 0.02 is exactly one fixed step, so FixedUpdate appears once, between Start and Update.
        _host.Step(0.02f);
        Assert.Equal(new[] { ":Start", ":FixedUpdate", ":Update", ":LateUpdate" }, Calls);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Inactive_objects_defer_awake_until_activated_and_deactivation_disables()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back Awake and OnEnable.
        child.AddComponent<Probe>().Tag = "c";
        Assert.Empty(Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Calls); // awake waited, so it sees the tag
        Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>().Tag = "a";
        var b = new SceneObject("b");
        b.AddComponent<Probe>().Tag = "b";
        _host.Step();
        Calls.Clear();
        a.Destroy();
        Assert.False(a.IsDestroyed);
        b.DestroyImmediate();
        Assert.True(b.IsDestroyed);
        // Only b has entries: a was told to go first, but its hooks wait for the step below.
        Assert.Equal(new[] { "b:OnDisable", "b:OnDestroy" }, Calls);
        _host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(HostObject.IsAlive(a));
        Assert.Equal("a:OnDestroy", Calls[^1]);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        var a = new SceneObject("a");
        a.Destroy(1f);
        _host.StepSeconds(0.9);
        Assert.False(a.IsDestroyed);
        // 0.9 + 0.2 = 1.1 seconds of game time, past the delay of 1; at 0.9 the object still had
        // to exist.
        _host.StepSeconds(0.2);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void A_throwing_update_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        HostLog.SetSinks(sink);
        try
        {
            new SceneObject("bad").AddComponent<Probe>().ThrowInUpdate = true;
            new SceneObject("good").AddComponent<Probe>().Tag = "g";
            _host.Step();
            Assert.Contains("g:Update", Calls);
            Assert.Contains("g:LateUpdate", Calls);
            // One exception line for one frame: the failing probe is reported once, and the other
            // probe still gets both Update and LateUpdate.
            var line = Assert.Single(sink.Lines, l => l.Type == LogType.Exception);
            Assert.Contains("Probe.Update on 'bad'", line.Message);
            Assert.Contains(nameof(Probe), line.StackTrace);
        }
        finally
        {
            // The sinks belong to the static HostLog, not to this host, so a console sink is put
            // back even when an assertion fails.
            HostLog.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_not_frames()
    {
        var p = new SceneObject("f").AddComponent<Probe>();
        _host.Step(0.05f); // 2 fixed steps (0.04), 0.01 carried
        _host.Step(0.01f); // carried 0.02 -> 1 more
        // Nothing is carried by now, and 0.001 is short of 0.02, so the total stays at 2 + 1 + 0 =
        // 3.
        _host.Step(0.001f);
        Assert.Equal(3, Calls.Count(c => c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Hierarchy_keeps_world_placement_and_sibling_order()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new System.Numerics.Vector3(15, 5, 0);
        // The world position is kept by default, so the local one is recomputed: (15, 5) - (10, 0)
        // = (5, 5).
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), b.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(15, 5, 0), b.Transform.Position);
        var c = new SceneObject("c");
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // c joined after b, so without this call the order would be b, c.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "b" }, a.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Same(b.Transform, a.Transform.Find("b"));
        Assert.Same(b, SceneObject.Find("b"));
    }
}
