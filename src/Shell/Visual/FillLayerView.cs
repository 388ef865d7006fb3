using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The bars beside a portrait layout on screens wider than it was made for: on its first frame it stretches
/// <see cref="left"/> and <see cref="right"/> over their parent with insets that depend on the screen's shape.
/// </summary>
public class FillLayerView : Behaviour
{
    public const float referenceWHRatio = 0.5f;
    public const float maxWHRatio = 0.57f;
    /// <summary>How far each bar stays from the opposite side of its parent.</summary>
    private const float FarInset = 1024;

    public RawImage? left;
    public RawImage? right;
    private bool _placed;

    protected override void Update()
    {
        if (_placed) return;
        _placed = true;
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        var a = h > 0 && w / h > maxWHRatio ? h / 2 - w : 0;
        left?.RectTransform.SetStrechAnchor(PivotPresets.MiddleCenter, StrechAnchorPresets.StretchAll, Vector2.Zero, Vector2.Zero, new Vector2(a, 0), new Vector2(FarInset, 0));
        right?.RectTransform.SetStrechAnchor(PivotPresets.MiddleCenter, StrechAnchorPresets.StretchAll, Vector2.Zero, Vector2.Zero, new Vector2(FarInset, 0), new Vector2(a, 0));
    }
}
