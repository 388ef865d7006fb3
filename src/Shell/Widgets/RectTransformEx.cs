/*
 * Lays out a rectangle against its parent according to an AnchorType. The corner cases read the
 * current size first and pass it back while pinning two edges, then position the centre pivot. The
 * stretch cases collapse the insets through StretchEdges and only then spread the anchors.
 */
using System.Numerics;
using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>Places a rectangle in a corner of its parent, over all of it, or across its top, keeping its size.</summary>
public static class RectTransformEx
{
    public static readonly Vector2 pivotTopRight = new(1, 1);
    public static readonly Vector2 pivotTop = new(0.5f, 1);
    public static readonly Vector2 pivotCenter = new(0.5f, 0.5f);
    public static readonly Vector2 AnchorPos = new(0, 0);

    public static void SetAnchor(RectTransform? rect, AnchorType type)
    {
        if (!HostObject.IsAlive(rect)) return;
        // Taken before the switch because the inset calls below write the size; the corner cases
        // need the value from before.
        var (w, h) = (rect!.SizeDelta.X, rect.SizeDelta.Y);
        switch (type)
        {
            case AnchorType.TopLeft:
                rect.Pivot = pivotCenter;
                rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, w);
                rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, h);
                // With the pivot in the centre, half the size brings the edges to the corner: 200
                // by 100 gives (100, -50), y pointing up.
                rect.AnchoredPosition = new Vector2(w * 0.5f, -h * 0.5f);
                break;
            case AnchorType.TopRight:
                rect.Pivot = pivotCenter;
                rect.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, w);
                rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, h);
                rect.AnchoredPosition = new Vector2(-w * 0.5f, -h * 0.5f);
                break;
            case AnchorType.Stretch:
                StretchEdges(rect);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                break;
            case AnchorType.StretchTop:
                rect.Pivot = pivotTop;
                StretchEdges(rect);
                // Both anchors sit at y 1, so the rectangle spans the parent's width along its top
                // edge.
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = Vector2.One;
                break;
            default:
                Log.Plain("未知的锚点类型");
                break;
        }
    }

    private static void StretchEdges(RectTransform rect)
    {
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, 0);
    }
}
