/*
 * Times one host frame under two loads of equal count: a particle system, and UI images that a Lua
 * function repositions. SetUp builds both loads in a single host, along with the Lua environment,
 * and leaves them in fields that the benchmark methods reuse on each call. Each benchmark method
 * passes its own half to Show and steps the host once, so SetUp must have run first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Particles;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Bench;

/// <summary>
/// One headless frame, draw list included, of 1,000 live particles in one system, against the way a script
/// would do without particles: 1,000 plain images on a camera canvas that a Lua function moves each frame through
/// the helpers (the baseline). Both live in one host; each row keeps only its own half active.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const int Count = 1000;
    private readonly HeadlessRenderBackend _screen = new(1080, 1920);
    private ManualHost _host = null!;
    private SceneObject _images = null!;
    private SceneObject _particles = null!;
    private LuaEnv _env = null!;
    private LuaScriptFunction _move = null!;
    private int _frame;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost(_screen);
        var camera = NewCamera();
        var canvas = SceneObject.CreateUI("canvas").AddComponent<Canvas>();
        (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
        _images = canvas.SceneObject;
        _env = new LuaEnv(true);
        _env["H"] = typeof(Helper);
        // The chunk returns the same table it stores in the global Rects, so entries added from C#
        // are what the Lua function reads.
        var rects = (LuaTable)_env.DoString("Rects = {} return Rects")[0]!;
        for (var i = 0; i < Count; i++)
        {
            var image = SceneObject.CreateUI("spark" + i).AddComponent<Image>();
            image.Transform.SetParent(canvas.Transform, false);
            image.RectTransform.SizeDelta = new Vector2(8, 8);
            // Lua sequences start at 1: image 0 goes to index 1, and #rects comes to 1000.
            rects[i + 1] = image.RectTransform;
        }
        // The chunk runs once and returns the function to keep. For i = 1, frame 1 gives (8, 15)
        // and frame 2 gives (9, 17); the modulo wraps x below 1000 and y below 1800.
        _move = (LuaScriptFunction)_env.DoString("""
            return function(frame)
              local set, rects = H.SetAnchoredPos, Rects
              for i = 1, #rects do set(rects[i], (i * 7 + frame) % 1000, (i * 13 + frame * 2) % 1800, 0) end
            end
            """)[0]!;
        var system = new SceneObject("burst").AddComponent<ParticleSystem>();
        system.SceneObject.AddComponent<ParticleSystemRenderer>();
        (system.MaxParticles, system.EmissionRate, system.StartLifetime, system.StartSpeed, system.GravityModifier) = (Count, 0, 1e6f, 0.5f, 0.01f);
        // The emission rate is 0, so the particles come from this burst, and the 1e6 lifetime
        // keeps them from expiring between frames.
        system.Bursts = [new ParticleBurst(0, Count)];
        system.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        system.Play();
        _particles = system.SceneObject;
        _host.StepFrames(3);
        // A smaller count would make the two rows compare unequal work, so setup fails instead.
        if (system.ParticleCount != Count) throw new InvalidOperationException($"{system.ParticleCount} particles live, not {Count}");
    }

    private static Camera NewCamera()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        (camera.OrthographicSize, camera.Transform.Position) = (10, new Vector3(0, 0, -10));
        return camera;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ScriptedImagesFrame()
    {
        Show(_images, _particles);
        // The rising frame number changes the positions on each call, and the script's cost is
        // part of the timed baseline.
        _move.Call(++_frame);
        _host.Step();
    }

    [Benchmark]
    public void ParticlesFrame()
    {
        Show(_particles, _images);
        _host.Step();
    }

    private static void Show(SceneObject shown, SceneObject hidden)
    {
        if (shown.ActiveSelf) return;
        hidden.SetActive(false);
        shown.SetActive(true);
    }
}
