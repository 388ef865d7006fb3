namespace Halyard.Host.UI;

/// <summary>
/// Masks everything below its object by the shape of the graphic beside it (the graphic's pixels where its mesh
/// is drawn), through the stencil buffer. Masks nest up to eight deep. Without a graphic it masks nothing.
/// </summary>
public sealed class Mask : Behaviour
{
    public const int MaxDepth = 8;

    /// <summary>Whether the mask's own graphic is drawn, or only used as the shape.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            DrawnChanges.Note();
        }
    }

    private bool _showMaskGraphic = true;

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>True when the mask is on and has a graphic to mask with.</summary>
    public bool IsActive => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>How many masks enclose <paramref name="transform"/>, itself included.</summary>
    public static int StencilDepth(Transform transform)
    {
        var depth = 0;
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Mask>() is { IsActive: true }) depth++;
        return depth;
    }
}
