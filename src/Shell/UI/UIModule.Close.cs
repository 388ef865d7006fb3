using Halyard.Host;

namespace Vantor.UI;

public partial class UIModule
{
    /// <summary>Asks the window's controller to close; the close happens when the controller calls its next.</summary>
    public void CloseWindow(string uiName)
    {
        if (!UIWindows.TryGetValue(uiName, out var state))
        {
            if (IsDevelopmentBuild) Log.Warning("[CloseWindow]没有加载的UIWindow: {0}", uiName);
            return;
        }
        if (state.IsLoading || state.UIWindow is not { } controller)
        {
            if (IsDevelopmentBuild) Log.Info("[CloseWindow]IsLoading的{0}", uiName);
            state.openWhenFinish = false;
            return;
        }
        state.ClosePending = true;
        var next = state.CloseNext ??= () => FinishPendingClose(state);
        try
        {
            controller.BeforeClose(next);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("UI {0}: BeforeClose failed, the window closes without it: {1}", uiName, e.Message);
            next();
        }
    }

    /// <summary>The close continuation; a script may call next more than once, and the window closes once per request.</summary>
    private void FinishPendingClose(UILoadState state)
    {
        if (!state.ClosePending || state.UIWindow is not { } controller) return;
        state.ClosePending = false;
        FinishClose(state.InstanceName, state, controller);
    }

    public void CloseWindow(Type type) => CloseWindow(type.Name[2..]);

    public void CloseWindow<T>() => CloseWindow(typeof(T));

    private void FinishClose(string uiName, UILoadState state, UIController controller)
    {
        Hide(controller);
        try
        {
            controller.OnClose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("UI {0}: OnClose failed: {1}", uiName, e.Message);
        }
        OnCloseEvent?.Invoke(controller);
        if (!state.IsStaticUI) DestroyWindow(uiName, false);
        // The window's own slot last, once it is hidden (or gone): the window stack shows its next queued window from it.
        controller.OnCloseEvent?.Invoke();
    }

    /// <summary>Closes every shown window, the last collected first.</summary>
    public void CloseAllWindows()
    {
        var open = UIWindows.Keys.Where(IsOpen).ToList();
        for (var i = open.Count - 1; i >= 0; i--) CloseWindow(open[i]);
    }

    public void ToggleWindow(string uiName, object?[]? args)
    {
        if (IsOpen(uiName)) CloseWindow(uiName);
        else OpenWindow(uiName, null, [null, args]);
    }

    public void ToggleWindow<T>(object?[]? args) => ToggleWindow(typeof(T).Name[2..], args);

    /// <summary>Destroys the window's objects (now, or at the end of the frame), calls its OnDestroy and forgets it.</summary>
    public void DestroyWindow(string uiName, bool destroyImmediate)
    {
        if (!UIWindows.TryGetValue(uiName, out var state) || state.UIWindow is not { } controller)
        {
            Log.Info("{0} has been destroyed", uiName);
            return;
        }
        if (HostObject.IsAlive(controller.rootObject))
        {
            if (destroyImmediate) controller.rootObject!.DestroyImmediate();
            else controller.rootObject!.Destroy();
        }
        try
        {
            controller.OnDestroy();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("UI {0}: OnDestroy failed: {1}", uiName, e.Message);
        }
        state.UIResourceLoader?.Release();
        state.UIResourceLoader = null;
        state.UIWindow = null;
        state.WindowAsset = null;
        UIWindows.Remove(uiName);
    }

    public void DestroyAllWindows()
    {
        foreach (var name in UIWindows.Keys.ToList()) DestroyWindow(name, true);
    }

    private static bool IsDevelopmentBuild => HostRuntime.Current.Platform.IsDebugBuild || HostRuntime.Current.Platform.IsEditor;
}
