using Halyard.Host.Input;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Rendering;
using Halyard.Host.Routines;
using Halyard.Host.Threading;
using Halyard.Host.Time;
using Halyard.Host.Tweens;

namespace Halyard.Host;

public sealed class HostOptions
{
    public IClock? Clock { get; init; }
    public IRenderBackend? Renderer { get; init; }
    public IInputBackend? Input { get; init; }
    public HostPlatform? Platform { get; init; }
}

/// <summary>
/// One running host: the scene, time, step routines and the frame. Tick runs one frame:
/// input, posted actions, UI event dispatch, fixed steps, update, tweens, step routines, late update, pre-render hooks,
/// render, end-of-frame routines, deferred destruction.
/// </summary>
public sealed class HostRuntime : IDisposable
{
    private static HostRuntime? _current;
    private double _fixedAccumulator;

    public HostRuntime(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Clock = options.Clock ?? new StopwatchClock();
        Time = new FrameTime(Clock);
        Renderer = options.Renderer ?? new HeadlessRenderBackend();
        Screen = new ScreenInfo(this);
        Input = new HostInput(options.Input ?? new NoInput(), Screen);
        Platform = options.Platform ?? new HostPlatform();
        MainThreadId = Environment.CurrentManagedThreadId;
        Scene = new SceneGraph(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        _current = this;
    }

    /// <summary>The runtime the process is running; scene objects created without one join it.</summary>
    public static HostRuntime Current => _current ?? throw new InvalidOperationException("no host runtime is running");
    public static bool HasCurrent => _current is not null;

    public IClock Clock { get; }
    public FrameTime Time { get; }
    public IRenderBackend Renderer { get; set; }
    /// <summary>The frame's mouse, keyboard and touches; its backend can be swapped.</summary>
    public HostInput Input { get; }
    public ScreenInfo Screen { get; }
    public HostPlatform Platform { get; }
    public SceneGraph Scene { get; }
    public TweenManager Tweens { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    /// <summary>Runs right after the frame's input is read: the UI's event dispatch.</summary>
    internal event Action? InputRead;
    /// <summary>Layout and canvas passes that must run after the late update and before drawing.</summary>
    public event Action? BeforeRender;

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    public int ActiveRoutineCount => Routines.ActiveCount;

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Tick(float deltaSeconds)
    {
        if (HasQuit) return;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = deltaSeconds;
        t.UnscaledTime += deltaSeconds;
        var scaled = deltaSeconds * t.TimeScale;
        t.DeltaTime = scaled;
        t.Time += scaled;

        Input.ReadFrame(this);
        MainThread.Drain(e => HostLog.Exception(e, "Main-thread action"));
        Lifecycle.RunPendingStarts();
        InputRead?.Invoke();
        RunFixedSteps(scaled);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Tweens.Tick(scaled, deltaSeconds);
        Routines.RunFrame();
        Lifecycle.RunLateUpdate();
        RaiseBeforeRender();
        Renderer.Render(this);
        Routines.RunEndOfFrame();
        Scene.FlushDestroys();
        Lifecycle.Compact();
    }

    private void RunFixedSteps(float scaledDelta)
    {
        var t = Time;
        _fixedAccumulator += Math.Min(scaledDelta, t.MaximumDeltaTime);
        if (_fixedAccumulator < t.FixedDeltaTime) return;
        var frameDelta = t.DeltaTime;
        t.InFixedStep = true;
        t.DeltaTime = t.FixedDeltaTime;
        while (_fixedAccumulator >= t.FixedDeltaTime)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            Lifecycle.RunFixedUpdate();
        }
        t.InFixedStep = false;
        t.DeltaTime = frameDelta;
    }

    private void RaiseBeforeRender()
    {
        if (BeforeRender is null) return;
        foreach (var hook in BeforeRender.GetInvocationList())
        {
            try { ((Action)hook)(); }
            catch (Exception e) { HostLog.Exception(e, "Before-render hook"); }
        }
    }

    /// <summary>Tells every active component that the application gained or lost focus.</summary>
    public void SetApplicationFocus(bool focused)
    {
        IsFocused = focused;
        Lifecycle.Broadcast(nameof(Behaviour.OnApplicationFocus), b => b.OnApplicationFocus(focused));
    }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every active component that the application quits, then destroys the scene.</summary>
    public void Shutdown()
    {
        if (HasQuit) return;
        QuitRequested = true;
        Lifecycle.Broadcast(nameof(Behaviour.OnApplicationQuit), static b => b.OnApplicationQuit());
        HasQuit = true;
        Scene.DestroyAll();
        Lifecycle.Compact();
    }

    /// <summary>Creates an object owned by this runtime (rather than the current one).</summary>
    public SceneObject CreateObject(string name, bool rect = false) => new(this, name, rect);

    public void Dispose()
    {
        if (_current == this) _current = null;
    }
}
