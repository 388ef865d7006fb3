/*
 * Drives pointer tests on a headless screen: scripted input replaces the host's input backend, and
 * an event system receives what that input causes. The gesture helpers queue one input change per
 * frame and then call Run, which steps the host until the queue is empty, so the events have been
 * raised by the time a helper returns. Log lines are collected from construction until Dispose.
 */
using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.Logging;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard.Host.Tests.Events;

/// <summary>The headless screen with scripted input, an event system, the log kept, and gestures that run frame by frame.</summary>
public abstract class PointerFixture : UIFixture
{
    private readonly Action<string, string, LogType> _keep;

    protected PointerFixture()
    {
        Host.Runtime.Input.Backend = Input;
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Kept in a field because Dispose must remove this same delegate; the event is static and
        // would otherwise hold on to the finished test.
        _keep = (message, stack, type) => Log.Add((type, message, stack));
        HostLog.MessageReceived += _keep;
    }

    public override void Dispose()
    {
        HostLog.MessageReceived -= _keep;
        base.Dispose();
    }

    protected ScriptedInput Input { get; } = new();
    protected EventSystem EventSystem { get; }
    protected List<(LogType Type, string Message, string Stack)> Log { get; } = new();
    /// <summary>
    /// Evaluated anew on each enumeration, so it reflects lines logged since the last look.
    /// </summary>
    protected IEnumerable<string> Problems => Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    protected static Canvas NewRaycastCanvas(string name, int order = 0)
    {
        var canvas = NewCanvas(name, order);
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>Runs one frame for each queued input frame.</summary>
    protected void Run()
    {
        while (Input.PendingFrames > 0) Host.Step();
    }

    protected void MoveMouse(Vector2 to)
    {
        Input.Then(i => i.MousePosition = to);
        Run();
    }

    protected void Click(Vector2 at) => PressAndRelease(at, at);

    protected void PressAndRelease(Vector2 press, Vector2 release)
    {
        // Four frames: move, press, move, release. The pointer is in place one frame before the
        // button changes.
        Input.Then(i => i.MousePosition = press).Then(i => i.PressMouse()).Then(i => i.MousePosition = release).Then(i => i.ReleaseMouse());
        Run();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even frames to <paramref name="to"/> and releases there.</summary>
    protected void MouseDrag(Vector2 from, Vector2 to, int steps, int holdFrames = 0)
    {
        Input.Then(i => i.MousePosition = from).Then(i => i.PressMouse());
        for (var s = 1; s <= steps; s++)
        {
            // Declared inside the loop so that each queued lambda keeps its own point. From x = 0
            // to 30 in 3 steps gives 10, 20, 30; the cast prevents integer division.
            var at = Vector2.Lerp(from, to, s / (float)steps);
            Input.Then(i => i.MousePosition = at);
        }
        for (var h = 0; h < holdFrames; h++) Input.Hold();
        Input.Then(i => i.ReleaseMouse());
        Run();
    }
}
