using System.Numerics;
using Halyard.Host.Logging;

namespace Halyard.Host;

/// <summary>An edge of the parent rectangle, for <see cref="RectTransform.SetInsetAndSizeFromParentEdge"/>.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// A UI rectangle placed relative to its parent's rectangle by anchors, pivot, anchored position and size delta
/// (offsets are the same placement seen from the rectangle's corners). UI space is y up. The resolved rectangle
/// and local position are cached: a change here, or to the parent's rectangle, marks this rectangle and its
/// child rectangles dirty, and the next read resolves them again. <see cref="LayoutVersion"/> moves when the
/// resolved rectangle really changed, so graphics rebuild their geometry only then.
/// Values that are not finite numbers are ignored, and a size that comes out negative is taken as 0, with one
/// warning per rectangle.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;
    private bool _layoutDirty = true;
    private Rect _rect;
    private Vector2 _localXY;
    private bool _warned;
    private long _layoutVersion;
    private long _rectVersion;

    public Vector2 AnchorMin { get => _anchorMin; set => SetLayout(ref _anchorMin, value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayout(ref _anchorMax, value, nameof(AnchorMax)); }
    public Vector2 Pivot { get => _pivot; set => SetLayout(ref _pivot, value, nameof(Pivot)); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetLayout(ref _anchoredPosition, value, nameof(AnchoredPosition)); }
    public Vector2 SizeDelta { get => _sizeDelta; set => SetLayout(ref _sizeDelta, value, nameof(SizeDelta)); }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            if (!float.IsFinite(value.Z)) { WarnOnce(nameof(AnchoredPosition3D), value); return; }
            if (_z == value.Z) return;
            _z = value.Z;
            MarkWorldDirty();
        }
    }

    /// <summary>Moves when the resolved rectangle changes (size or place in the parent).</summary>
    public long LayoutVersion
    {
        get
        {
            EnsureLayout();
            return _layoutVersion;
        }
    }

    /// <summary>Moves when the resolved rectangle's size or its place around the pivot changes, not when it only moves; what is drawn in local space depends on this.</summary>
    public long RectVersion
    {
        get
        {
            EnsureLayout();
            return _rectVersion;
        }
    }

    /// <summary>Raised when a resolution finds the rectangle's size changed; handlers must not change layout.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    public override Vector3 LocalPosition
    {
        get
        {
            EnsureLayout();
            return new Vector3(_localXY, _z);
        }
        set
        {
            EnsureLayout();
            AnchoredPosition += new Vector2(value.X, value.Y) - _localXY;
            AnchoredPosition3D = new Vector3(_anchoredPosition, value.Z);
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Corners in the parent's space, in the same order as <see cref="GetWorldCorners()"/>.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> away from it, <paramref name="size"/> long across that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        AnchorMin = With(_anchorMin, axis, anchor);
        AnchorMax = With(_anchorMax, axis, anchor);
        SizeDelta = With(_sizeDelta, axis, size);
        var pivot = axis == 0 ? _pivot.X : _pivot.Y;
        AnchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1 - pivot) : inset + size * pivot);
    }

    /// <summary>Sets the size along one axis with the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.Size;
        var spread = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        SizeDelta = With(_sizeDelta, i, size - spread);
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Resolves the rectangle now, if anything it depends on changed.</summary>
    public void ForceUpdateRectTransforms() => EnsureLayout();

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private void EnsureLayout()
    {
        if (!_layoutDirty) return;
        var parent = ParentRect;
        var spread = _anchorMax - _anchorMin;
        var size = spread * parent.Size + _sizeDelta;
        if (size.X < 0 || size.Y < 0)
        {
            // Insets larger than the parent: an empty rectangle, rather than a turned-over one its children inherit.
            WarnOnce(nameof(Size), size, "comes out negative and is taken as 0");
            size = Vector2.Max(size, Vector2.Zero);
        }
        var anchorReference = parent.Min + parent.Size * (_anchorMin + spread * _pivot);
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var localXY = anchorReference + _anchoredPosition;
        _layoutDirty = false;
        var resized = rect.Size != _rect.Size;
        if (rect == _rect && localXY == _localXY && _layoutVersion != 0) return;
        if (rect != _rect || _rectVersion == 0) _rectVersion++;
        _rect = rect;
        _localXY = localXY;
        _layoutVersion++;
        MarkWorldDirty();
        if (resized) DimensionsChanged?.Invoke(this);
    }

    /// <summary>Marks this rectangle and its child rectangles for resolution; see <see cref="Transform.MarkWorldDirty"/> for why the walk may stop early.</summary>
    private void MarkLayoutDirty()
    {
        if (_layoutDirty) return;
        _layoutDirty = true;
        MarkWorldDirty();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.MarkLayoutDirty();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        _layoutDirty = false;
        MarkLayoutDirty();
    }

    private void SetLayout(ref Vector2 field, Vector2 value, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { WarnOnce(what, value); return; }
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    private void WarnOnce(string what, object value, string problem = "is not a finite number and is ignored")
    {
        if (_warned) return;
        _warned = true;
        HostLog.Warning($"rectangle '{Name}': {what} {value} {problem}");
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
