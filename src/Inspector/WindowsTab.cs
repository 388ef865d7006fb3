/*
 * Builds the page as lines of text with a parallel list of click actions, so a clicked line index
 * finds its action without parsing text. Clicks only change which windows and nested tables count
 * as opened; the page shows the change when Describe next runs. Describe reads the window manager
 * and the UI module afresh on each call, and either may be absent. Outline works apart from the
 * page, from the live stack and the pointer.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Inspector;

/// <summary>
/// The window stack by panel type with sorting orders, the queue, every registered window with its controller and
/// Lua table and the calls waiting for its load; the topmost stacked window under the pointer is outlined. A click
/// on a window opens its controller and table below it, and a click on a nested table opens that one level.
/// </summary>
public sealed class WindowsTab : IInspectorTab
{
    private const string TableIndent = "      ";

    /// <summary>
    /// One instance is kept because it caches its Lua helper functions for each runtime; a new one
    /// on each page would compile them again.
    /// </summary>
    private readonly LuaTableLines _tables = new();
    /// <summary>Opened windows by instance name, each with the keys of its nested tables opened.</summary>
    private readonly Dictionary<string, HashSet<string>> _open = new(StringComparer.Ordinal);
    /// <summary>What a click on each line of the last page does.</summary>
    private readonly List<Action?> _clicks = new();

    public string Title => "Windows";
    public IReadOnlyList<InspectorAction> Actions => [];

    /// <summary>
    /// The index counts lines of the page last built by Describe. False means the index is out of
    /// range or the line has no action, as with headings.
    /// </summary>
    public bool Click(int line)
    {
        if (line < 0 || line >= _clicks.Count || _clicks[line] is not { } click) return false;
        click();
        return true;
    }

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var lines = new List<string>();
        _clicks.Clear();
        // Adds to both lists at once, which keeps index n of the page and index n of the actions
        // together. A line added to the page directly would shift the clicks of those after it.
        void Line(string text, Action? click = null)
        {
            lines.Add(text);
            _clicks.Add(click);
        }
        var stack = NormalUIManager.Existing;
        Line("stack, bottom first:");
        if (stack is not null)
            foreach (var (panel, windows) in stack.Stacks.OrderBy(p => p.Key))
                if (windows.Count > 0)
                    Line($"  {panel}: " + string.Join(", ", windows.Select(w => $"{w.UIName} ({Order(w)}, {w.ViewState})")));
        var queued = stack?.QueuedViews.ToList() ?? [];
        Line("queued: " + (queued.Count == 0 ? "none" : string.Join(", ", queued)));
        var module = UIModule.Existing;
        // Sorting by instance name keeps lines in a steady order whatever order the dictionary
        // yields.
        var windowsByName = module?.UIWindows.Values.OrderBy(w => w.InstanceName, StringComparer.Ordinal).ToList() ?? [];
        Line($"windows ({windowsByName.Count}):");
        foreach (var window in windowsByName) AddWindow(window, Line);
        var deferred = windowsByName.Where(w => w.CallbacksWhenFinish.Count > 0).ToList();
        Line("deferred: " + (deferred.Count == 0 ? "none" : string.Join(", ", deferred.Select(w => $"{w.InstanceName} ×{w.CallbacksWhenFinish.Count}"))));
        return lines;
    }

    /// <summary>The window's line; opened, its controller and its table's entries below it.</summary>
    private void AddWindow(UILoadState window, Action<string, Action?> line)
    {
        // The template is named only where it differs: instance "Shop2" of template "Shop" reads
        // "Shop2 (Shop)".
        var name = window.InstanceName == window.TemplateName ? window.InstanceName : $"{window.InstanceName} ({window.TemplateName})";
        var state = window.IsLoading ? "loading" : window.UIWindow?.ViewState.ToString() ?? "no controller";
        var controller = window.UIWindow is { } c ? $"{c.GetType().Name}, order {Order(c)}" : "-";
        var table = (window.UIWindow as LuaUIController)?.LuaTable;
        var summary = $"{name}  {state}  {controller}  " + (table is null ? "no Lua table" : $"Lua table ({_tables.Count(table)} entries)") +
            (window.IsStaticUI ? "" : "  dynamic");
        // Without a controller there is nothing to open, so the line takes no click. An earlier
        // opened state stays in the dictionary and applies again once a controller is there.
        if (window.UIWindow is not { } shown)
        {
            line("  " + summary, null);
            return;
        }
        var key = window.InstanceName;
        var openKeys = _open.GetValueOrDefault(key);
        line("  " + (openKeys is null ? LuaTableLines.Closed : LuaTableLines.Open) + summary, () =>
        {
            // Presence of the key is what marks a window as opened. Closing drops its set of
            // nested keys too, so reopening starts with the nested tables closed.
            if (!_open.Remove(key)) _open[key] = new HashSet<string>(StringComparer.Ordinal);
        });
        if (openKeys is null) return;
        line(TableIndent + "controller: " + Controller(shown), null);
        // The set itself is handed over, as clicks on nested tables toggle their keys in it.
        if (table is not null) _tables.Add(table, TableIndent, openKeys, line);
    }

    private static string Controller(UIController window)
    {
        var script = window is LuaUIController lua ? ", script " + lua.UILuaPath : "";
        var opened = window.open_args is { Length: > 0 } args ? $", opened with {args.Length} argument" + (args.Length == 1 ? "" : "s") : "";
        return $"{window.GetType().Name}{script}, {(window.IsVisiable ? "shown" : "not shown")}{opened}";
    }

    private static string Order(UIController window) => window.Canvas?.SortingOrder.ToString() ?? "-";

    public Rect? Outline(HostRuntime runtime, Vector2 pointer)
    {
        if (NormalUIManager.Existing is not { } stack) return null;
        // Windows of all panels compete together, and the highest sorting order under the pointer
        // wins: of 100 and 300, the one at 300. The filter comes first because the later steps
        // rely on a non-null root object, rect transform and canvas.
        var hovered = stack.Stacks.Values.SelectMany(w => w)
            .Where(w => w.IsVisiable && w.rootObject is { ActiveInHierarchy: true, RectTransform: not null } && w.Canvas is not null)
            .Select(w => (Window: w, Screen: ScreenRect(w.rootObject!.RectTransform!, w.Canvas!)))
            .Where(w => w.Screen.Contains(pointer))
            .MaxBy(w => w.Window.Canvas!.SortingOrder);
        return hovered.Window is null ? null : hovered.Screen;
    }

    private static Rect ScreenRect(RectTransform rect, Canvas canvas)
    {
        // The root canvas decides the render mode and camera, even when the window has a nested
        // canvas of its own.
        var camera = canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.RootCanvas.WorldCamera;
        var corners = rect.GetWorldCorners().Select(c => RectTransformUtility.WorldToScreenPoint(camera, c)).ToArray();
        // Smallest and largest coordinates give an upright box around the corners, also for a
        // rotated window. Corners from (10, 20) to (110, 70) become a rectangle at (10, 20), 100
        // wide and 50 high.
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
