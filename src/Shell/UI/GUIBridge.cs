using Halyard;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.UI.Events;

namespace Vantor.UI;

/// <summary>The pointer-event dispatcher of the UI, the window controllers' factory and the window bundle load.</summary>
public class GUIBridge
{
    public EventSystem? EventSystem;
    public SceneObject? rootObject;

    /// <summary>Creates the "EventSystem" object that dispatches pointer and keyboard events to the windows.</summary>
    public void InitBridge()
    {
        rootObject = new SceneObject("EventSystem");
        EventSystem = rootObject.AddComponent<EventSystem>();
        EventSystem.InputModule.ForceModuleActive = true;
        // Windows outlive scene changes under "UIRoot"; so must what delivers their input.
        rootObject.MarkKeepAcrossSceneChanges();
    }

    /// <summary>
    /// The controller of a window loaded by name, from the factory the game entry handed over (the scripts' one).
    /// Without one the window gets the plain controller, which shows and hides it and runs no script.
    /// </summary>
    public UIController CreateUIController(SceneObject uiObj, string uiTemplateName)
    {
        if (UIModule.ControllerFactory is null) Log.Error("UI {0}: no controller factory was handed to the UI module; the window runs no script", uiTemplateName);
        var controller = UIModule.ControllerFactory?.Invoke() ?? new UIController();
        controller.rootObject = uiObj;
        controller.transform = uiObj.Transform;
        controller.UITemplateName = uiTemplateName;
        controller.UIName = uiTemplateName;
        return controller;
    }

    /// <summary>
    /// Loads the bundle "ui/" + template name synchronously and instantiates its template into
    /// <paramref name="request"/>; a missing bundle or template leaves the request empty (the loaders have said why).
    /// The window's own atlases are registered for late-bound sprites.
    /// </summary>
    public void LoadUIAsset(UILoadState loadState, UILoadRequest request)
    {
        var name = loadState.TemplateName;
        var started = CostClock.Start(AppConfig.IsLogAbLoadCost || AppConfig.IsSaveCostToFile);
        var loader = AssetBundleLoader.Load(string.Format("ui/{0}", name), null, LoaderMode.Sync);
        if (!double.IsNaN(started))
        {
            var milliseconds = CostClock.Milliseconds(started);
            if (AppConfig.IsLogAbLoadCost) Log.Info("{0} Load AB, cost:{1:0.000}s", name, milliseconds / 1000);
            if (AppConfig.IsSaveCostToFile) LogFileRecorder.WriteUILog(name, LogFileRecorder.UIState.LoadAB, milliseconds);
        }

        started = CostClock.Start(AppConfig.IsLogAbLoadCost);
        var bundle = loader?.Bundle;
        var template = bundle?.LoadAsset(name, AssetKind.Template) as Template;
        if (template is not null) request.Asset = Instantiate(name, template);
        if (bundle is not null && request.Asset is SceneObject root && root.GetComponent<UIWindowAsset>() is { atals_arr.Length: > 0 } asset)
            WindowAtlases.Register(name, asset.atals_arr, UIModule.Instance.CommonAtlases, atlas => bundle.LoadAsset<SpriteAtlas>(atlas),
                skipCommon: false);
        loadState.UIResourceLoader = loader;
        if (!double.IsNaN(started))
        {
            var milliseconds = CostClock.Milliseconds(started);
            Log.Info("Load Asset from {0}, cost:{1:0.###} s", name, milliseconds / 1000);
            LogFileRecorder.WriteUILog(name, LogFileRecorder.UIState.LoadAsset, milliseconds);
        }
    }

    private static SceneObject? Instantiate(string name, Template template)
    {
        try
        {
            return template.Instantiate();
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException or ArgumentException)
        {
            Log.Error("load ui {0}: the template cannot be built: {1}", name, e.Message);
            return null;
        }
    }
}

/// <summary>
/// Real-time stamps for the cost logs, from the host's clock (the system's in a client, the manual one in a test);
/// nothing is read while the flags that want it are off.
/// </summary>
internal static class CostClock
{
    public static double Start(bool wanted) => wanted ? HostRuntime.Current.Clock.Now : double.NaN;

    /// <summary>Milliseconds, the unit of the window cost log's "耗时(ms)" column for every phase.</summary>
    public static float Milliseconds(double started) => (float)((HostRuntime.Current.Clock.Now - started) * 1000);
}
