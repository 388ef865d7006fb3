/*
 * Hands out window controllers that may not exist yet when they are asked for, and creates native
 * windows kept apart from the named ones. CallUI, PreLoadUIWindow and OpenDynamicWindow work on
 * the records in UIWindows: a call that meets a loading record waits in its queue until the
 * controller is stored. A dynamic window asks CallUI for its template, then clones the template's
 * root. GetOrCreateUI uses dict instead, keyed by class, and bypasses those records.
 */
using System.Collections;
using Halyard;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Templates;
using Halyard.Host.UI;

namespace Vantor.UI;

public partial class UIModule
{
    private const int MinimumBundleDataOffset = 23;

    /// <summary>Calls back with the window's controller, loading the window hidden first if needed, or once its load ends.</summary>
    public void CallUI(string uiName, Action<UIController, object?[]> callback, object?[]? args)
    {
        Debuger.Assert(callback is not null, "CallUI {0} without a callback", uiName);
        // A load started here is synchronous, so DoCallback then runs the callback at once; only a
        // record still loading queues it. When the load fails there is no record, and the callback
        // is dropped.
        var state = UIWindows.GetValueOrDefault(uiName) ?? LoadWindow(uiName, false, null, null);
        state?.DoCallback(callback!, args);
    }

    /// <summary><see cref="CallUI(string, Action{UIController, object[]}, object[])"/> by T's name without its first three characters; the controller is passed as T.</summary>
    public void CallUI<T>(Action<T?, object?[]> callback, object?[]? args) where T : UIController =>
        CallUI(typeof(T).Name[3..], (controller, list) => callback(controller as T, list), args);

    /// <summary>
    /// The callback gets null when the window's controller is not a T.
    /// </summary>
    public void CallUI<T>(Action<T?> callback) where T : UIController => CallUI<T>((controller, _) => callback(controller), []);

    /// <summary>Like CallUI for a window already registered (a dynamic copy); never loads.</summary>
    public void CallDynamicUI(string uiName, Action<UIController, object?[]> callback, object?[]? args)
    {
        Debuger.Assert(callback is not null, "CallDynamicUI {0} without a callback", uiName);
        // A copy still waiting for its template is already registered, so its call is queued
        // rather than refused.
        if (UIWindows.TryGetValue(uiName, out var state)) state.DoCallback(callback!, args);
        else Log.Error("找不到UIState: {0}", uiName);
    }

    /// <summary>Registers a window and loads it without opening it: at once with <paramref name="isOnInit"/>, else instantiated next frame.</summary>
    public UILoadState? PreLoadUIWindow(string uiTemplateName, bool isOnInit, object?[]? args)
    {
        // A name already registered is returned as it is: neither isOnInit nor args has an effect
        // on it.
        if (UIWindows.TryGetValue(uiTemplateName, out var existing)) return existing;
        if (isOnInit)
        {
            LoadWindow(uiTemplateName, false, null, args);
            // LoadWindow drops the record when the load or OnInit fails, so this lookup then gives
            // null.
            return UIWindows.GetValueOrDefault(uiTemplateName);
        }
        var state = new UILoadState(uiTemplateName, uiTemplateName) { IsStaticUI = true, OpenArgs = args, openWhenFinish = false };
        // Registered before the routine starts, so that an open or call arriving during the load
        // finds this record instead of starting a second load.
        UIWindows[uiTemplateName] = state;
        LoadingUICount += 1;
        VResourceModule.Instance.StartRoutine(PreLoadRoutine(state));
        return state;
    }

    private IEnumerator PreLoadRoutine(UILoadState state)
    {
        ReleaseResourceLoader(state, gcNow: true, logAlways: false);
        var request = new UILoadRequest();
        UiBridge.LoadUIAsset(state, request);
        yield return null;

        if (request.Asset is not SceneObject root)
        {
            Log.Error("load ui {0} result.Asset not a gameobject", state.TemplateName);
            // GiveUpLoad also lowers LoadingUICount, so this path must leave before the decrement
            // at the end or the load would be counted off twice.
            GiveUpLoad(state);
            yield break;
        }
        InitUIAsset(root);
        root.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        root.Transform.LocalScale = System.Numerics.Vector3.One;
        // With a canvas only the canvas is switched off and the root stays active; OnOpen and
        // IsOpen go by the same flag.
        if (root.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
        else root.SetActive(false);
        root.Name = state.TemplateName;
        var controller = UiBridge.CreateUIController(root, state.TemplateName);
        ReplaceController(state);
        // Store must come before DrainCallbacks: it clears IsLoading, and on a loading record
        // DoCallback would queue each call again, so the drain would never end.
        Store(state, controller, root);
        state.DrainCallbacks();
        // The flag starts false; OnOpen sets it when an open arrives during the load and
        // CloseWindow clears it, so the last request decides. OpenArgs then holds that open's
        // arguments.
        if (state.openWhenFinish) InitWindow(state, controller, true, state.OpenArgs);
        else OnInitEvent?.Invoke(controller);
        LoadingUICount -= 1;
    }

    /// <summary>Opens a second, independent copy of template <paramref name="uiName"/> registered as <paramref name="instanceName"/>; it is destroyed when closed.</summary>
    public UILoadState? OpenDynamicWindow(string uiName, string instanceName, object?[]? args)
    {
        if (UIWindows.TryGetValue(instanceName, out var existing))
        {
            // While the copy still loads, this only replaces the arguments kept for it; otherwise
            // it shows the copy again.
            OnOpen(existing, args);
            return existing;
        }
        var state = new UILoadState(uiName, instanceName) { IsStaticUI = false, openWhenFinish = true, OpenArgs = args };
        UIWindows[instanceName] = state;
        CallUI(uiName, (template, _) =>
        {
            // Built when the template is ready, not when the copy was requested, so arguments
            // replaced meanwhile are the ones used. Template "A", instance "B" and OpenArgs [7]
            // give ["A", "B", 7].
            object?[] list = [uiName, instanceName, .. state.OpenArgs ?? []];
            OnDynamicWindowCallback(template, list);
        }, []);
        return state;
    }

    private void OnDynamicWindowCallback(UIController template, object?[] args)
    {
        if (args is not [string templateName, string instanceName, ..])
        {
            Log.Error("OnDynamicWindowCallback: the template and instance names must come first");
            return;
        }
        // Cloning needs both the copy's record and a living template root.
        if (!UIWindows.TryGetValue(instanceName, out var state) || !HostObject.IsAlive(template.rootObject)) return;
        var copy = Instantiation.Instantiate(template.rootObject!);
        copy.Name = instanceName;
        // Cleared before InitWindow, because OnOpen on a loading record would only store the
        // request and show nothing.
        state.IsLoading = false;
        var controller = UiBridge.CreateUIController(copy, templateName);
        state.UIWindow = controller;
        state.WindowAsset = copy.GetComponent<UIWindowAsset>();
        // Drops the two leading names: ["A", "B", 7] opens with [7], and a list of just the names
        // opens with an empty array.
        InitWindow(state, controller, state.openWhenFinish, args[2..]);
    }

    /// <summary>The native window of class T, if it has been created.</summary>
    public T? GetExistUI<T>() where T : UIController => dict.GetValueOrDefault(typeof(T)) as T;

    /// <summary>
    /// The native window of class T, created on first call from its bundle opened directly (not through the
    /// loader cache) and unloaded right after instantiation; it is neither placed under the UI root nor on the UI camera.
    /// </summary>
    public T? GetOrCreateUI<T>() where T : UIController, new()
    {
        if (dict.TryGetValue(typeof(T), out var existing)) return existing as T;
        var controller = new T { IsGameBaseUI = true };
        // Entered before OnInit runs, so a nested GetOrCreateUI for the same class gets this
        // controller instead of building another.
        dict[typeof(T)] = controller;
        var root = InstantiateGameBaseWindow(controller.UITemplateName);
        if (root is null)
        {
            // Without this, later calls would return a controller that has no root; removing it
            // lets them try again.
            dict.Remove(typeof(T));
            return null;
        }
        controller.rootObject = root;
        controller.transform = root.Transform;
        controller.UIName = controller.UITemplateName;
        controller.OnInit();
        return controller;
    }

    private SceneObject? InstantiateGameBaseWindow(string templateName)
    {
        var relative = "ui/" + templateName.ToLowerInvariant() + AppConfig.AssetBundleExt;
        var full = VResourceModule.GetAbFullPath(relative);
        // The offset is worked out from the relative name, not the full path. A null path skips
        // the open and is logged below like a bundle that fails to open.
        var bundle = full is null ? null : AssetBundle.LoadFromFile(full, StringZipEncryption.GetABOffset(relative, MinimumBundleDataOffset));
        if (bundle is null)
        {
            Log.Error("UI {0}: the bundle {1} cannot be opened", templateName, relative);
            return null;
        }
        try
        {
            if (bundle.LoadAsset(templateName, AssetKind.Template) is not Template template)
            {
                Log.Error("UI {0}: the bundle {1} holds no such window template", templateName, relative);
                return null;
            }
            var root = template.Instantiate();
            // Done while the bundle is open, since the atlases are fetched through its own
            // LoadAsset. A null or empty atals_arr registers nothing.
            if (root.GetComponent<UIWindowAsset>() is { atals_arr.Length: > 0 } asset)
                WindowAtlases.Register(templateName, asset.atals_arr, CommonAtlases, bundle.LoadAsset<SpriteAtlas>, skipCommon: true);
            return root;
        }
        catch (TemplateException e)
        {
            Log.Error("UI {0}: the template cannot be built: {1}", templateName, e.Message);
            return null;
        }
        finally
        {
            // Runs on success, on a missing template and on a build failure alike. The caller goes
            // on using the returned root, so the instance has to outlive its bundle.
            bundle.Unload(false);
            HostLog.Info("Unload:" + relative);
        }
    }
}
