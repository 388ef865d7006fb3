using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Host.UI.Layout;
using Vantor.UI;

namespace Halyard;

/// <summary>
/// The tutorial's speech bubble: puts its pointer image on one side of the bubble, turned to point outwards, and
/// moves the bubble so that the pointer's tip lands on a point of the window. The pointer's artwork points down
/// when not turned, its tip at the middle of its bottom edge. Both images go back under their parent after each
/// operation.
/// </summary>
public class ArrowComponent : Behaviour
{
    public Image? WhiteBg;
    public Image? Arrow;
    public bool DefaultArrow;
    public bool PresetArrow;
    public bool OffsetUseDefault;
    public float BgLeftOffset = 15;
    public float BgUpOffset = 18;
    public float BgRightOffset = 15;
    public float BgDownOffset = 18;

    public RectTransform? wparent;
    public Vector2 arrowSizeDelta;
    public int arrowDir;

    protected override void Awake()
    {
        if (OffsetUseDefault) (BgLeftOffset, BgUpOffset, BgRightOffset, BgDownOffset) = (15, 18, 15, 18);
        if (Arrow is null) return;
        wparent = Arrow.Transform.Parent as RectTransform;
        arrowSizeDelta = Arrow.RectTransform.SizeDelta;
        if (DefaultArrow) SetArrowPos(0, 100);
    }

    /// <summary>Puts the pointer on side <paramref name="dir"/> (0 left, 1 top, 2 right, 3 bottom) at <paramref name="offset"/> along it.</summary>
    public void SetArrowPos(int dir, float offset)
    {
        if (PresetArrow || Arrow is null || WhiteBg is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(WhiteBg.RectTransform);
        var arrow = Arrow.RectTransform;
        arrow.SetParent(WhiteBg.Transform);
        var placement = dir switch
        {
            0 => (Rotation: -90f, Anchor: NoStrechAnchorPresets.BottomLeft, At: new Vector2(BgLeftOffset, BgDownOffset + offset)),
            1 => (180f, NoStrechAnchorPresets.TopLeft, new Vector2(BgLeftOffset + offset, -BgUpOffset)),
            2 => (90f, NoStrechAnchorPresets.BottomRight, new Vector2(-BgRightOffset, BgDownOffset + offset)),
            3 => (0f, NoStrechAnchorPresets.BottomLeft, new Vector2(BgRightOffset + offset, BgDownOffset)),
            _ => ((float Rotation, NoStrechAnchorPresets Anchor, Vector2 At)?)null,
        };
        if (placement is { } p)
        {
            arrow.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 0, p.Rotation));
            arrow.SetNoStrechAnchorPositionSize(PivotPresets.TopCenter, p.Anchor, p.At, arrowSizeDelta);
        }
        arrowDir = dir;
        ReturnToParent(arrow);
    }

    /// <summary>Moves the bubble so that the pointer's tip is at <paramref name="point"/>, in the local space of the canvas's "ReferenceLayer".</summary>
    public void MoveToPoint(Vector2 point)
    {
        if (Arrow is null || WhiteBg is null || ReferenceLayer() is not { } layer) return;
        var arrow = Arrow.RectTransform;
        var bubble = WhiteBg.RectTransform;
        arrow.SetParent(bubble);
        var size = bubble.SizeDelta;
        Vector2 tip;
        if (PresetArrow)
        {
            arrow.SetPivot(PivotPresets.MiddleCenter);
            arrow.SetNoStrechAnchor(NoStrechAnchorPresets.MiddleCenter);
            var theta = EulerAngles.FromQuaternion(arrow.LocalRotation).Z * MathF.PI / 180;
            var h = arrowSizeDelta.Y;
            tip = arrow.AnchoredPosition + new Vector2(h / 2 * MathF.Sin(theta), -h / 2 * MathF.Cos(theta));
        }
        else
        {
            var a = arrow.AnchoredPosition;
            var h = arrow.SizeDelta.Y;
            a = arrowDir switch
            {
                0 => a - new Vector2(h, 0),
                1 => a + new Vector2(0, h),
                2 => a + new Vector2(h, 0),
                3 => a - new Vector2(0, h),
                _ => a,
            };
            tip = arrowDir switch
            {
                0 or 3 => a - size / 2,
                1 => a + new Vector2(-size.X / 2, size.Y / 2),
                2 => a + new Vector2(size.X / 2, -size.Y / 2),
                _ => Vector2.Zero,
            };
        }
        bubble.SetParent(layer);
        var pivot = bubble.Pivot;
        bubble.AnchoredPosition = point - tip + new Vector2((pivot.X - 0.5f) * size.X, (pivot.Y - 0.5f) * size.Y);
        ReturnToParent(bubble);
        arrow.SetParent(wparent);
    }

    private void ReturnToParent(RectTransform rect)
    {
        rect.SetParent(wparent);
        if (wparent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(wparent);
    }

    private RectTransform? ReferenceLayer() =>
        SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.Transform.Find(NormalUISetting.ReferenceLayerName) as RectTransform;
}
