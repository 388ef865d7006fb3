using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.UI;
using Vantor.UI;

/// <summary>
/// The stack settings of a window, on its root: panel type, slide in and out, what it asks of the resource bar
/// and the main view, and whether a blurred background and a click-to-close area are generated under the
/// window's "ReferenceLayer" when the window is created (background first, then the close area, then the
/// window's own content).
/// </summary>
public class NormalUISetting : Behaviour
{
    public const string ReferenceLayerName = "ReferenceLayer";
    public const string BlurShaderName = "Custom/GaussianBlurShader";

    public NormalUIPanelType _panelType = NormalUIPanelType.NormalUI;
    public bool _hasBg;
    /// <summary>Kept for the scripts; the shell does not apply it.</summary>
    public Color bgColor = new(0, 0, 0, 0.7f);
    public bool _bgClose;
    /// <summary>Slides in from the bottom when opened and out to the bottom when closed.</summary>
    public bool moveOut;
    public ResBarState _needResBar;
    public MainViewState _mainViewState;
    public RectTransform? Bg;
    public RectTransform? CloseBtn;
    /// <summary>What the pop-up animation moves and scales.</summary>
    public RectTransform? JumpPanel;

    public NormalUIPanelType PanelType => _panelType;
    public bool HasBg => _hasBg;
    public bool BgClose => _bgClose;
    public ResBarState NeedResBar => _needResBar;

    /// <summary>A window that needs no resource bar needs no main view either.</summary>
    public MainViewState MainViewState
    {
        get => _needResBar == ResBarState.DontNeed ? MainViewState.DontNeed : _mainViewState;
        set => _mainViewState = value;
    }

    /// <summary>The direct child the generated objects go into and the slides move.</summary>
    public RectTransform? ReferenceLayer => Transform.Find(ReferenceLayerName) as RectTransform;

    protected override void Awake()
    {
        if (GetComponent<UIScale>() is null) AddComponent<UIScale>();
        var layer = Transform.Find(ReferenceLayerName);
        // A copy of a live window (a dynamic window) arrives with the generated objects of its original.
        if (_bgClose && !IsGenerated(CloseBtn, layer)) CloseBtn = CreateCloseArea(layer);
        if (_hasBg && !IsGenerated(Bg, layer)) Bg = CreateBackground(layer);
    }

    private static bool IsGenerated(RectTransform? rect, Transform? layer) => HostObject.IsAlive(rect) && rect!.Parent == layer;

    private static RectTransform CreateCloseArea(Transform? layer)
    {
        var rect = CreateFullArea("NormalUISetting_closeBtn", layer);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        var button = rect.SceneObject.AddComponent<Button>();
        button.Transition = SelectionTransition.None;
        return rect;
    }

    private static RectTransform CreateBackground(Transform? layer)
    {
        var rect = CreateFullArea("NormalUISetting_bg", layer);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Material = new Material(BlurShaderName);
        return rect;
    }

    /// <summary>A rectangle over the whole layer, placed first under it; at the scene root when there is no layer.</summary>
    private static RectTransform CreateFullArea(string name, Transform? layer)
    {
        var rect = SceneObject.CreateUI(name).RectTransform!;
        rect.SetParent(layer, worldPositionStays: false);
        rect.LocalScale = System.Numerics.Vector3.One;
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.Stretch();
        rect.SetAsFirstSibling();
        return rect;
    }
}
