using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.Time;
using Halyard.Host.UI;
using Halyard.Inspector;

namespace Halyard.Shell.Tests.Inspector;

/// <summary>The inspector attached to a test host, worked with scripted key presses and clicks, one frame per input step.</summary>
internal sealed class InspectorDriver
{
    private readonly ManualHost _host;

    public InspectorDriver(ManualHost host)
    {
        _host = host;
        host.Runtime.Input.Backend = Input;
        Overlay = InspectorOverlay.Attach(host.Runtime);
    }

    public ScriptedInput Input { get; } = new();
    public InspectorOverlay Overlay { get; }
    public InspectorView View => Overlay.View ?? throw new InvalidOperationException("the inspector was never opened");
    public string Page => View.PageText;

    public void PressF12()
    {
        Input.Then(i => i.PressKey(InspectorOverlay.ToggleKey)).Then(i => i.ReleaseKey(InspectorOverlay.ToggleKey));
        Run();
    }

    public void Open()
    {
        PressF12();
        Assert.True(Overlay.IsOpen);
    }

    /// <summary>Presses and releases each key, a frame apart; a key with true is typed with Shift held.</summary>
    public void Type(params object[] keys)
    {
        foreach (var entry in keys)
        {
            var (key, shifted) = entry is (KeyCode k, bool s) ? (k, s) : ((KeyCode)entry, false);
            if (shifted) Input.Then(i => i.PressKey(KeyCode.LeftShift));
            Input.Then(i => i.PressKey(key)).Then(i => i.ReleaseKey(key));
            if (shifted) Input.Then(i => i.ReleaseKey(KeyCode.LeftShift));
        }
        Run();
        WaitForRefresh();
    }

    public void ClickTab(string title) => Click(View.TabButtons.Single(b => Label(b) == title));

    public void ClickAction(string label) => Click(View.ActionButtons.Single(b => Label(b) == label));

    /// <summary>Clicks the middle of the first line of the page that starts with <paramref name="start"/>.</summary>
    public void ClickLine(string start)
    {
        var lines = Page.Split('\n');
        var index = Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no line starts with '{start}' on the page:\n{Page}");
        var firstChar = lines.Take(index).Sum(l => l.Length + 1);
        var text = SceneObject.Find("page")!.GetComponent<Text>()!;
        var line = text.CachedTextGenerator.Lines.First(l => l.StartCharIdx == firstChar);
        // The page lies in screen pixels, so its local rectangle is placed by its lower left world corner.
        var rect = text.RectTransform;
        var corner = rect.GetWorldCorners()[0];
        var at = new Vector2(corner.X + rect.Rect.Width / 2, corner.Y + (line.TopY - line.Height / 2 - rect.Rect.YMin));
        Input.Then(i => i.MousePosition = at).Then(i => i.PressMouse()).Then(i => i.ReleaseMouse());
        Run();
    }

    public void PointAt(Vector2 screen)
    {
        Input.Then(i => i.MousePosition = screen);
        Run();
    }

    /// <summary>Lets the page be read again (it is read a few times a second, not every frame).</summary>
    public void WaitForRefresh() => _host.StepSeconds(InspectorOverlay.RefreshSeconds + ManualHost.FrameSeconds);

    private void Click(Button button)
    {
        var at = Center(button.SceneObject.RectTransform!);
        Input.Then(i => i.MousePosition = at).Then(i => i.PressMouse()).Then(i => i.ReleaseMouse());
        Run();
    }

    private static string Label(Button button) => button.SceneObject.GetComponentInChildren<Text>()!.Content;

    /// <summary>The overlay canvas lies in screen pixels, so its world corners are screen points.</summary>
    public static Vector2 Center(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private void Run()
    {
        while (Input.PendingFrames > 0) _host.Step();
        _host.Step();
    }
}
