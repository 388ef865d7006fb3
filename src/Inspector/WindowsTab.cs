using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Inspector;

/// <summary>
/// The window stack by panel type with sorting orders, the queue, every registered window with its controller and
/// Lua table and the calls waiting for its load; the topmost stacked window under the pointer is outlined.
/// </summary>
public sealed class WindowsTab : IInspectorTab
{
    public string Title => "Windows";
    public IReadOnlyList<InspectorAction> Actions => [];

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var lines = new List<string>();
        var stack = NormalUIManager.Existing;
        lines.Add("stack, bottom first:");
        if (stack is not null)
            foreach (var (panel, windows) in stack.Stacks.OrderBy(p => p.Key))
                if (windows.Count > 0)
                    lines.Add($"  {panel}: " + string.Join(", ", windows.Select(w => $"{w.UIName} ({Order(w)}, {w.ViewState})")));
        var queued = stack?.QueuedViews.ToList() ?? [];
        lines.Add("queued: " + (queued.Count == 0 ? "none" : string.Join(", ", queued)));
        var module = UIModule.Existing;
        var windowsByName = module?.UIWindows.Values.OrderBy(w => w.InstanceName, StringComparer.Ordinal).ToList() ?? [];
        lines.Add($"windows ({windowsByName.Count}):");
        foreach (var window in windowsByName) lines.Add("  " + Describe(window));
        var deferred = windowsByName.Where(w => w.CallbacksWhenFinish.Count > 0).ToList();
        lines.Add("deferred: " + (deferred.Count == 0 ? "none" : string.Join(", ", deferred.Select(w => $"{w.InstanceName} ×{w.CallbacksWhenFinish.Count}"))));
        return lines;
    }

    private static string Describe(UILoadState window)
    {
        var name = window.InstanceName == window.TemplateName ? window.InstanceName : $"{window.InstanceName} ({window.TemplateName})";
        var state = window.IsLoading ? "loading" : window.UIWindow?.ViewState.ToString() ?? "no controller";
        var controller = window.UIWindow is { } c ? $"{c.GetType().Name}, order {Order(c)}" : "-";
        var table = window.UIWindow is LuaUIController { LuaTable: not null } ? "Lua table" : "no Lua table";
        return $"{name}  {state}  {controller}  {table}" + (window.IsStaticUI ? "" : "  dynamic");
    }

    private static string Order(UIController window) => window.Canvas?.SortingOrder.ToString() ?? "-";

    public Rect? Outline(HostRuntime runtime, Vector2 pointer)
    {
        if (NormalUIManager.Existing is not { } stack) return null;
        var hovered = stack.Stacks.Values.SelectMany(w => w)
            .Where(w => w.IsVisiable && w.rootObject is { ActiveInHierarchy: true, RectTransform: not null } && w.Canvas is not null)
            .Select(w => (Window: w, Screen: ScreenRect(w.rootObject!.RectTransform!, w.Canvas!)))
            .Where(w => w.Screen.Contains(pointer))
            .MaxBy(w => w.Window.Canvas!.SortingOrder);
        return hovered.Window is null ? null : hovered.Screen;
    }

    private static Rect ScreenRect(RectTransform rect, Canvas canvas)
    {
        var camera = canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.RootCanvas.WorldCamera;
        var corners = rect.GetWorldCorners().Select(c => RectTransformUtility.WorldToScreenPoint(camera, c)).ToArray();
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
