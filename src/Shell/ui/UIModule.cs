using System.Collections;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.Routines;
using Halyard.Host.UI;

namespace Vantor.UI;

/// <summary>
/// Owns every window: loads its bundle "ui/" + name synchronously, places the template under the UI root,
/// gives it a controller and drives the controller through init, open, close and destroy. Created on first use
/// together with the UI root (cameras, one container per panel type) and the pointer-event dispatcher. Main thread only.
/// </summary>
public partial class UIModule
{
    private static UIModule? _instance;

    public static Action<UIController>? OnInitEvent;
    public static Action<UIController>? OnOpenEvent;
    public static Action<UIController>? OnCloseEvent;
    /// <summary>Kept for the scripts; nothing native reads it.</summary>
    public static int sortOrder;

    public List<string> CommonAtlases;
    private int _loadingUICount;
    public GUIBridge UiBridge;
    public Dictionary<string, UILoadState> UIWindows;
    public Dictionary<Type, UIController> dict;
    private SceneObject _uiRoot = null!;
    private Camera _uiCamera = null!;

    static UIModule() => ProcessState.Register(ResetProcessState);

    private UIModule()
    {
        CommonAtlases = ["atlas_common", "atlas_tree", "atlas_solider_ani"];
        UIWindows = new Dictionary<string, UILoadState>();
        dict = new Dictionary<Type, UIController>();
        UiBridge = new GUIBridge();
        UiBridge.InitBridge();
        CreateRoot();
    }

    /// <summary>The module; the first use (or the first after its root went with its host) builds the UI scene tree.</summary>
    public static UIModule Instance
    {
        get
        {
            if (_instance is null || !HostObject.IsAlive(_instance._uiRoot)) _instance = new UIModule();
            return _instance;
        }
    }

    public SceneObject UIRoot => _uiRoot;
    public Camera UICamera => _uiCamera;

    public int LoadingUICount
    {
        get => _loadingUICount;
        set
        {
            _loadingUICount = value;
            if (value < 0) Log.Error("Error ---- LoadingUICount < 0");
        }
    }

    public bool IsLoad(string uiName) => UIWindows.ContainsKey(uiName);

    public UILoadState? GetWindow(string name) => UIWindows.GetValueOrDefault(name);

    /// <summary>Shown means the canvas is enabled; a root without a canvas counts by its own active flag.</summary>
    public bool IsOpen(string uiName)
    {
        if (!UIWindows.TryGetValue(uiName, out var state) || state.UIWindow is not { } controller) return false;
        if (controller.Canvas is { } canvas) return canvas.Enabled;
        return HostObject.IsAlive(controller.rootObject) && controller.rootObject!.ActiveSelf;
    }

    public bool IsOpen<T>() => IsOpen(typeof(T).Name[3..]);

    /// <summary>The record while its window is shown, or merely active (a hidden window keeps its root active).</summary>
    public UILoadState? GetOpenedWindow(string name)
    {
        if (!UIWindows.TryGetValue(name, out var state) || state.UIWindow is not { } controller) return null;
        if (controller.Canvas is { Enabled: true }) return state;
        return HostObject.IsAlive(controller.rootObject) && controller.rootObject!.ActiveSelf ? state : null;
    }

    /// <summary>Reloading is not offered: nothing is reloaded and the callback is never called.</summary>
    public Routine? ReloadWindow(string uiTemplateName, VCallback? callback)
    {
        if (!UIWindows.ContainsKey(uiTemplateName)) Log.Info("{0} has been destroyed", uiTemplateName);
        return null;
    }

    /// <summary>Opens the window after two end-of-frame points.</summary>
    public IEnumerator DelayOnOpen(UILoadState uiState, object?[]? args)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        OnOpen(uiState, args);
    }

    private static void ResetProcessState()
    {
        _instance = null;
        OnInitEvent = null;
        OnOpenEvent = null;
        OnCloseEvent = null;
        sortOrder = 0;
    }
}
