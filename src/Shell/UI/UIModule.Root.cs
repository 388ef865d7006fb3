/*
 * Builds the scene tree that the windows live in. The constructor calls CreateRoot once per
 * module, and InitUIAsset later uses its results: PanelContainer for a window's parent and
 * _uiCamera for its canvas. Instance builds a new module when this root is dead, so the root's
 * life bounds that of the window records.
 */
using Halyard;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Vantor.UI;

public partial class UIModule
{
    /// <summary>
    /// One bit per layer: 1 &lt;&lt; 5 is 32, layer 5 alone, and 1 &lt;&lt; 8 is 256, layer 8
    /// alone.
    /// </summary>
    private const int UILayerMask = 1 << 5;
    private const int GroundLayerMask = 1 << 8;
    private const string GroundTextureAsset = "MapGround/WorldMapTexture";

    /// <summary>"UIRoot" with the panel-type containers under "NormalUIManager", the UI camera and the ground camera.</summary>
    private void CreateRoot()
    {
        _uiRoot = new SceneObject("UIRoot");
        var manager = new SceneObject("NormalUIManager");
        manager.Transform.SetParent(_uiRoot.Transform);
        // PanelContainer finds these by the enum value's name, so the two must keep the same
        // spelling.
        foreach (var panelType in Enum.GetNames<NormalUIPanelType>())
            new SceneObject(panelType).Transform.SetParent(manager.Transform);

        _uiCamera = CreateCamera("UICamera", UILayerMask);
        _uiCamera.BackgroundColor = new Color(0, 0, 0, 1);
        // Losing the root in a scene change would make Instance start over with empty window
        // records.
        _uiRoot.MarkKeepAcrossSceneChanges();
        var ground = CreateCamera("GroundCamera", GroundLayerMask);
        // The texture is made from a copy of the settings, so the loader is given back at once.
        var loader = AssetFileLoader.Load(GroundTextureAsset, (ok, asset) =>
        {
            if (!ok || asset is not RenderTextureDescriptor settings) return;
            var screen = HostRuntime.Current.Screen;
            // A screen side of 0 becomes 1, so the texture never gets an empty size; 1920 by 1080
            // passes unchanged.
            ground.TargetTexture = new RenderTexture(settings.WithSize(Math.Max(1, screen.Width), Math.Max(1, screen.Height)));
        }, LoaderMode.Sync, "renderTexture");
        loader?.Release();
    }

    private Camera CreateCamera(string name, int cullingMask)
    {
        var obj = new SceneObject(name);
        var camera = obj.AddComponent<Camera>();
        // Needs _uiRoot, so CreateRoot must assign it before making a camera.
        obj.Transform.SetParent(_uiRoot.Transform);
        camera.CullingMask = cullingMask;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.NearClipPlane = UIDefs.Camera_Near;
        camera.FarClipPlane = UIDefs.Camera_Far;
        camera.Orthographic = true;
        camera.OrthographicSize = UIDefs.Camera_Size;
        camera.Depth = UIDefs.Camera_Depth;
        return camera;
    }

    /// <summary>The container of a panel type under "UIRoot/NormalUIManager".</summary>
    internal Transform? PanelContainer(NormalUIPanelType panelType) =>
        _uiRoot.Transform.Find("NormalUIManager")?.Find(panelType.ToString());
}
