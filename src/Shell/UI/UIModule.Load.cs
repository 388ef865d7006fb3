using Halyard.Host;
using Halyard.Host.UI;

namespace Vantor.UI;

public partial class UIModule
{
    /// <summary>Registers a window and loads it synchronously; it opens at once when <paramref name="openWhenFinish"/>.</summary>
    /// <returns>The record; none when the window could not be loaded (logged, and nothing of it is kept).</returns>
    public UILoadState? LoadWindow(string uiName, bool openWhenFinish, Action<UILoadState>? onGotComponent, object?[]? args)
    {
        if (UIWindows.ContainsKey(uiName))
        {
            Log.Error("[LoadWindow]多次重复LoadWindow: {0}", uiName);
            Debuger.Assert(false, "[LoadWindow]多次重复LoadWindow: {0}", uiName);
        }
        var state = new UILoadState(uiName, uiName) { OpenArgs = args, IsStaticUI = true, openWhenFinish = openWhenFinish };
        UIWindows[uiName] = state;
        return LoadUIAssetBundle(uiName, state, onGotComponent) ? state : null;
    }

    /// <summary>Opens a registered window, or loads it and opens it when the load ends.</summary>
    public UILoadState? OpenWindow(string uiName, Action<UILoadState>? onGotComponent, object?[]? args)
    {
        if (!UIWindows.TryGetValue(uiName, out var state)) return LoadWindow(uiName, true, onGotComponent, args);
        onGotComponent?.Invoke(state);
        if (!state.isOnInit)
        {
            state.isOnInit = true;
            // A preloaded window gets its OnInit on its first open.
            if (state.UIWindow is { } controller && !RunOnInit(state, controller)) return null;
        }
        OnOpen(state, args);
        return state;
    }

    public UILoadState? OpenWindow(Type type, object?[]? args) => OpenWindow(type.Name[2..], null, [null, args]);

    public UILoadState? OpenWindow<T>(object?[]? args) => OpenWindow(typeof(T), args);

    /// <summary>Places an instantiated window: under its panel type's container when it has settings, and on the UI camera.</summary>
    public void InitUIAsset(SceneObject? uiObj)
    {
        if (uiObj is null)
        {
            Log.Error("uiObj is null !");
            return;
        }
        if (uiObj.GetComponent<NormalUISetting>() is { } setting)
            uiObj.Transform.SetParent(PanelContainer(setting.PanelType));
        if (uiObj.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = _uiCamera;
        }
    }

    /// <summary>The synchronous load of a registered window; false when it failed and the record was given up.</summary>
    private bool LoadUIAssetBundle(string name, UILoadState openState, Action<UILoadState>? onGotComponent)
    {
        ReleaseResourceLoader(openState, gcNow: true, logAlways: true);
        LoadingUICount += 1;
        var request = new UILoadRequest();
        UiBridge.LoadUIAsset(openState, request);
        if (request.Asset is not SceneObject root)
        {
            Log.Error("load ui {0} result.Asset not a gameobject", name);
            GiveUpLoad(openState);
            return false;
        }
        InitUIAsset(root);
        if (root.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
        root.Name = openState.TemplateName;
        var controller = UiBridge.CreateUIController(root, openState.TemplateName);
        ReplaceController(openState);
        Store(openState, controller, root);
        openState.isOnInit = true;
        onGotComponent?.Invoke(openState);
        var loaded = InitWindow(openState, controller, openState.OpenWhenFinish, openState.OpenArgs);
        LoadingUICount -= 1;
        return loaded;
    }

    /// <summary>A failed load leaves nothing behind, so a later open tries again from the bundle.</summary>
    private void GiveUpLoad(UILoadState state)
    {
        ReleaseResourceLoader(state, gcNow: false, logAlways: false);
        if (UIWindows.TryGetValue(state.InstanceName, out var registered) && registered == state) UIWindows.Remove(state.InstanceName);
        LoadingUICount -= 1;
    }

    private void ReleaseResourceLoader(UILoadState state, bool gcNow, bool logAlways)
    {
        if (state.UIResourceLoader is not { } loader) return;
        loader.Release(gcNow);
        if (logAlways || AppConfig.IsLogAbInfo) Log.Info("Release UI ResourceLoader: {0}", loader.Url);
        state.UIResourceLoader = null;
    }

    private static void ReplaceController(UILoadState state)
    {
        if (state.UIWindow is not { } old) return;
        Log.Info("Destroy exist UI Window, maybe for reload");
        old.rootObject?.Destroy();
        state.UIWindow = null;
    }

    private static void Store(UILoadState state, UIController controller, SceneObject root)
    {
        state.UIWindow = controller;
        state.WindowAsset = root.GetComponent<UIWindowAsset>();
        state.NormalUIAsset = root.GetComponent<NormalUISetting>();
        state.IsLoading = false;
    }

    /// <summary>OnInit, then open or hide, then the calls that waited for the load; false when OnInit failed.</summary>
    private bool InitWindow(UILoadState uiState, UIController uiBase, bool open, object?[]? args)
    {
        if (!RunOnInit(uiState, uiBase)) return false;
        if (open) OnOpen(uiState, args);
        else if (!uiState.IsStaticUI)
        {
            CloseWindow(uiBase.UIName);
            return true;
        }
        else Hide(uiBase);
        uiState.DrainCallbacks();
        return true;
    }

    /// <summary>
    /// Runs the controller's OnInit with its cost measured when asked. A script that fails there leaves a window
    /// nobody can drive: it is destroyed with its record, and the error names it.
    /// </summary>
    private bool RunOnInit(UILoadState uiState, UIController uiBase)
    {
        var watched = AppConfig.IsLogFuncCost || AppConfig.IsSaveCostToFile;
        if (watched) VProfiler.BeginWatch("UI.Init");
        try
        {
            uiBase.OnInit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (watched) VProfiler.EndWatch("UI.Init");
            Log.Error("UI {0}: OnInit failed, the window is unloaded: {1}", uiState.InstanceName, e.Message);
            DestroyFailedWindow(uiState);
            return false;
        }
        if (watched) EndCostWatch("UI.Init", uiState.InstanceName + ".OnInit", uiState.InstanceName, LogFileRecorder.UIState.OnInit);
        OnInitEvent?.Invoke(uiBase);
        return true;
    }

    private void DestroyFailedWindow(UILoadState state)
    {
        if (UIWindows.TryGetValue(state.InstanceName, out var registered) && registered == state) DestroyWindow(state.InstanceName, true);
    }

    private static void EndCostWatch(string key, string custom, string uiName, LogFileRecorder.UIState phase)
    {
        var result = VProfiler.EndWatch(key, custom);
        if (AppConfig.IsSaveCostToFile && result is not null) LogFileRecorder.WriteUILog(uiName, phase, result.costTime);
    }

    private static void Hide(UIController controller)
    {
        if (controller.Canvas is { } canvas) canvas.Enabled = false;
        else controller.rootObject?.SetActive(false);
    }

    /// <summary>
    /// Shows the window and calls its OnOpen; a request while it loads is kept for when the load ends. A root
    /// without a canvas cannot be shown, and a script failing in OnOpen leaves its window hidden.
    /// </summary>
    public void OnOpen(UILoadState uiState, object?[]? args)
    {
        if (uiState.IsLoading || uiState.UIWindow is not { } controller)
        {
            uiState.openWhenFinish = true;
            uiState.OpenArgs = args;
            return;
        }
        if (controller.Canvas is not { } canvas)
        {
            Log.Error("UI {0}: the window root has no canvas, so it cannot be opened", uiState.InstanceName);
            Hide(controller);
            return;
        }
        // An open replaces a close still waiting for its next: a late next must not close the window shown again.
        uiState.ClosePending = false;
        controller.BeforeOpen(args);
        if (HostObject.IsAlive(controller.rootObject) && !controller.rootObject!.ActiveSelf) controller.rootObject.SetActive(true);
        controller.transform?.SetAsLastSibling();
        if (!canvas.Enabled)
        {
            canvas.Enabled = true;
            uiState.PopTween?.Invoke(controller);
        }
        var watched = AppConfig.IsLogFuncCost || AppConfig.IsSaveCostToFile;
        if (watched) VProfiler.BeginWatch("UI.OnOpen");
        try
        {
            controller.OnOpen(args ?? []);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (watched) VProfiler.EndWatch("UI.OnOpen");
            Log.Error("UI {0}: OnOpen failed, the window stays hidden: {1}", uiState.InstanceName, e.Message);
            canvas.Enabled = false;
            return;
        }
        if (watched) EndCostWatch("UI.OnOpen", controller.UIName + ".OnOpen", controller.UIName, LogFileRecorder.UIState.OnOpen);
        OnOpenEvent?.Invoke(controller);
    }
}
