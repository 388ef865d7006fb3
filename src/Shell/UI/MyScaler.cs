using System.Numerics;
using Halyard.Host;
using Halyard.Host.Templates;
using Halyard.Host.UI;

namespace Vantor.UI;

/// <summary>
/// The shell's canvas scaler: works out a root canvas's scale factor and reference pixels per unit from a
/// constant pixel size, the screen size against a reference resolution, or a constant physical size, and
/// applies them again before every canvas render, writing the canvas only when a value changed.
/// </summary>
public class MyScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    protected const float kLogBase = 2;

    public ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    public float m_ReferencePixelsPerUnit = 100;
    public float m_ScaleFactor = 1;
    public Vector2 m_ReferenceResolution = new(800, 600);
    public ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float m_MatchWidthOrHeight;
    public Unit m_PhysicalUnit = Unit.Points;
    public float m_FallbackScreenDPI = 96;
    public float m_DefaultSpriteDPI = 96;
    public float m_DynamicPixelsPerUnit = 1;

    [NotAuthored] public Canvas? m_Canvas;
    [NotAuthored] public float m_PrevScaleFactor = 1;
    [NotAuthored] public float m_PrevReferencePixelsPerUnit = 100;

    [NotAuthored] public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    [NotAuthored] public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    [NotAuthored] public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = Math.Max(0.01f, value); }

    /// <summary>Components nearer zero than 0.00001 become 0.00001 with their sign (+ for zero), so ratios stay finite.</summary>
    [NotAuthored]
    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            static float AwayFromZero(float v) => MathF.Abs(v) < 0.00001f ? (v < 0 ? -0.00001f : 0.00001f) : v;
            m_ReferenceResolution = new Vector2(AwayFromZero(value.X), AwayFromZero(value.Y));
        }
    }

    [NotAuthored] public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    [NotAuthored] public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = value; }
    [NotAuthored] public Unit physicalUnit { get => m_PhysicalUnit; set => m_PhysicalUnit = value; }
    [NotAuthored] public float fallbackScreenDPI { get => m_FallbackScreenDPI; set => m_FallbackScreenDPI = value; }
    [NotAuthored] public float defaultSpriteDPI { get => m_DefaultSpriteDPI; set => m_DefaultSpriteDPI = Math.Max(1, value); }
    [NotAuthored] public float dynamicPixelsPerUnit { get => m_DynamicPixelsPerUnit; set => m_DynamicPixelsPerUnit = value; }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Canvas = GetComponent<Canvas>();
        Handle();
        Canvas.WillRenderCanvases += Handle;
    }

    protected override void OnDisable()
    {
        SetReferencePixelsPerUnit(100);
        Canvas.WillRenderCanvases -= Handle;
        base.OnDisable();
    }

    /// <summary>The window size that templates without a scaler of their own are laid out for (the default window).</summary>
    public static readonly Vector2 DefaultLayoutSize = new(576, 1024);

    /// <summary>
    /// Gives a template root laid out for the default window, and carrying no scaler of its own, one that fits
    /// the whole layout into the screen on both axes, so a smaller or a landscape window shows all of it; a root
    /// with a scaler keeps its own. Returns the root's scaler.
    /// </summary>
    public static MyScaler FitToScreen(SceneObject root)
    {
        if (root.GetComponent<MyScaler>() is { } own) return own;
        var scaler = root.AddComponent<MyScaler>();
        scaler.m_UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.m_ScreenMatchMode = ScreenMatchMode.Expand;
        scaler.referenceResolution = DefaultLayoutSize;
        scaler.Refresh();
        return scaler;
    }

    /// <summary>Applies the settings now rather than before the next render, for a caller that just changed them.</summary>
    public void Refresh() => Handle();

    protected virtual void Handle()
    {
        if (m_Canvas is null || !m_Canvas.IsRootCanvas) return;
        if (m_Canvas.RenderMode == RenderMode.WorldSpace)
        {
            HandleWorldCanvas();
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize: HandleConstantPixelSize(); break;
            case ScaleMode.ScaleWithScreenSize: HandleScaleWithScreenSize(); break;
            case ScaleMode.ConstantPhysicalSize: HandleConstantPhysicalSize(); break;
        }
    }

    protected virtual void HandleWorldCanvas()
    {
        SetScaleFactor(m_DynamicPixelsPerUnit);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    protected virtual void HandleConstantPixelSize()
    {
        SetScaleFactor(m_ScaleFactor);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    /// <remarks>The host draws on one display (the window), so a canvas never targets another display's size.</remarks>
    protected virtual void HandleScaleWithScreenSize()
    {
        var size = m_Canvas!.RenderingDisplaySize;
        var scale = m_ScreenMatchMode switch
        {
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(kLogBase, Lerp(
                MathF.Log(size.X / m_ReferenceResolution.X, kLogBase),
                MathF.Log(size.Y / m_ReferenceResolution.Y, kLogBase),
                m_MatchWidthOrHeight)),
            ScreenMatchMode.Expand => Math.Min(size.X / m_ReferenceResolution.X, size.Y / m_ReferenceResolution.Y),
            ScreenMatchMode.Shrink => Math.Max(size.X / m_ReferenceResolution.X, size.Y / m_ReferenceResolution.Y),
            _ => 0,
        };
        SetScaleFactor(scale);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    protected virtual void HandleConstantPhysicalSize()
    {
        var screenDpi = Runtime.Renderer.ScreenDpi;
        var dpi = screenDpi == 0 ? m_FallbackScreenDPI : screenDpi;
        var perUnit = m_PhysicalUnit switch
        {
            Unit.Centimeters => 2.54f,
            Unit.Millimeters => 25.4f,
            Unit.Inches => 1,
            Unit.Points => 72,
            Unit.Picas => 6,
            _ => 1,
        };
        SetScaleFactor(dpi / perUnit);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit * perUnit / m_DefaultSpriteDPI);
    }

    protected void SetScaleFactor(float scaleFactor)
    {
        if (scaleFactor == m_PrevScaleFactor) return;
        if (m_Canvas is not null) m_Canvas.ScaleFactor = scaleFactor;
        m_PrevScaleFactor = scaleFactor;
    }

    protected void SetReferencePixelsPerUnit(float referencePixelsPerUnit)
    {
        if (referencePixelsPerUnit == m_PrevReferencePixelsPerUnit) return;
        if (m_Canvas is not null) m_Canvas.ReferencePixelsPerUnit = referencePixelsPerUnit;
        m_PrevReferencePixelsPerUnit = referencePixelsPerUnit;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}
