using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The scroll view of the world map. Its edges are not the content's but those of the show area
/// <see cref="ShowViewRect"/>, a rectangle in the content's space that is resized from the content's zoom before
/// every measurement: a square of <see cref="ShowAreaSize"/> content units that zooms with the map, plus
/// <see cref="ShowAreaMargin"/> viewport units that do not, so the map stops at the same margin on the screen at
/// every zoom. A fling stops outright once it is slower than 150 units per second.
/// Each view keeps its own show area and measures it from its own content, so several maps never move each
/// other's edges.
/// </summary>
public class LimitedScrollRect : ScrollRect
{
    public const float DefaultShowAreaSize = 572985;
    public static readonly Vector2 DefaultShowAreaMargin = new(1024, 2048);

    private readonly Vector3[] _showCorners = new Vector3[4];
    private Rect _showBounds;
    private bool _reportedNoShowArea;

    /// <summary>The show area; its corners bound the scrolling. It is meant to lie in the content's space.</summary>
    public RectTransform? ShowViewRect { get; set; }

    /// <summary>The side of the part of the show area that zooms with the map, in content units.</summary>
    public float ShowAreaSize { get; set; } = DefaultShowAreaSize;

    /// <summary>What the show area adds around it, in viewport units whatever the zoom (both sides together).</summary>
    public Vector2 ShowAreaMargin { get; set; } = DefaultShowAreaMargin;

    /// <summary>The show area's box in the viewport's local space, as of the last measurement.</summary>
    public Rect ShowBounds => _showBounds;

    protected override float InertiaStopSpeed => 150;

    protected override Rect ComputeContentBounds()
    {
        var content = base.ComputeContentBounds();
        if (ShowViewRect is { } show && IsAlive(show))
        {
            SizeShowArea(show);
            show.GetWorldCorners(_showCorners);
            _showBounds = BoxInView(_showCorners);
        }
        else
        {
            // Without a show area the view is bounded by its content, as an ordinary scroll view.
            if (!_reportedNoShowArea) Vantor.Log.Warning("LimitedScrollRect '{0}' has no show area; the content bounds its scrolling", Name);
            _reportedNoShowArea = true;
            _showBounds = content;
        }
        return content;
    }

    protected override Vector2 CalculateOffset(Vector2 delta) => OffsetToCover(_showBounds, delta);

    private void SizeShowArea(RectTransform show)
    {
        var zoom = Content!.LocalScale.X;
        if (!(zoom > 0) || !float.IsFinite(zoom)) return;
        show.SetSizeWithCurrentAnchors(RectAxis.Horizontal, ShowAreaMargin.X / zoom + ShowAreaSize);
        show.SetSizeWithCurrentAnchors(RectAxis.Vertical, ShowAreaMargin.Y / zoom + ShowAreaSize);
    }
}
