using System.Numerics;

namespace Halyard.Host;

/// <summary>Axis-aligned rectangle in a transform's local space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A UI rectangle placed relative to its parent's rectangle by anchors, pivot, anchored position and size delta.
/// UI space is y-up; a canvas root spans the screen with its origin at the bottom-left corner.
/// </summary>
public sealed class RectTransform : Transform
{
    private float _z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => (AnchorMax - AnchorMin) * ParentRect.Size + SizeDelta;

    public override Vector3 LocalPosition
    {
        get
        {
            var parent = ParentRect;
            var anchorReference = parent.Min + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
            var xy = anchorReference + AnchoredPosition;
            return new Vector3(xy, _z);
        }
        set
        {
            var parent = ParentRect;
            var anchorReference = parent.Min + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
            AnchoredPosition = new Vector2(value.X, value.Y) - anchorReference;
            _z = value.Z;
        }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m),
        ];
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
