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

    /// <summary>
    /// Makes the controller of every window loaded by name. The UI module knows no script layer: the game entry
    /// (or whatever stands in for it) hands over the factory of the controllers that drive windows by their scripts.
    /// </summary>
    public static Func<UIController>? ControllerFactory;

    /// <summary>Runs the windows' own step routines (the message box's count-down); handed over by the game entry.</summary>
    public static Behaviour? RoutineRunner;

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

    /// <summary>The module if its scene tree is alive, without building one.</summary>
    internal static UIModule? Existing => _instance is not null && HostObject.IsAlive(_instance._uiRoot) ? _instance : null;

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

    /// <summary>
    /// Loads a registered window again from its bundle, which a hot update may have replaced: the window is destroyed
    /// and its bundle let go at once, so that the file is read again; next frame it is loaded anew and, when it was
    /// shown, opened again with its last open arguments (through the window stack, if it was on it); then the
    /// callback runs. A name without a record has nothing to reload: that is logged and the callback runs at once.
    /// </summary>
    /// <returns>The reload's step routine; none when there was nothing to reload.</returns>
    public Routine? ReloadWindow(string uiTemplateName, VCallback? callback)
    {
        if (!UIWindows.TryGetValue(uiTemplateName, out var state))
        {
            Log.Info("{0} has been destroyed", uiTemplateName);
            callback?.Invoke();
            return null;
        }
        return VResourceModule.Instance.StartRoutine(Reload(state, callback));
    }

    private IEnumerator Reload(UILoadState state, VCallback? callback)
    {
        var name = state.InstanceName;
        var shown = IsOpen(name);
        var args = state.UIWindow?.open_args ?? state.OpenArgs;
        var stacked = NormalUIManager.Unstack(name);
        ReleaseResourceLoader(state, gcNow: true, logAlways: false);
        DestroyWindow(name, destroyImmediate: true);
        yield return null;
        if (!state.IsStaticUI)
        {
            if (shown) OpenDynamicWindow(state.TemplateName, name, args);
        }
        else if (shown && stacked) NormalUIManager.Instance.OpenWindow(name, args is [var openData, ..] ? openData : null, null);
        else LoadWindow(name, shown, null, args);
        callback?.Invoke();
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
        ControllerFactory = null;
        RoutineRunner = null;
    }
}
