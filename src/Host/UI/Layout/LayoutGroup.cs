using System.Numerics;
using Halyard.Host.Text;

namespace Halyard.Host.UI.Layout;

/// <summary>
/// Places the active child rectangles of its object (those not marked to ignore layout). The layout pass first
/// asks every group for its sizes, children before parents, then lets groups place their children, parents
/// before children: horizontally first, then vertically, since heights may follow widths (wrapped text).
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> _children = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding;
    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);

    /// <summary>Collects the children to place and works out the group's horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform rect && rect.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rect)) _children.Add(rect);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) (_totalMin.X, _totalPreferred.X, _totalFlexible.X) = (min, preferred, flexible);
        else (_totalMin.Y, _totalPreferred.Y, _totalFlexible.Y) = (min, preferred, flexible);
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0 for left or top, 0.5 for the middle, 1 for right or bottom.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where a block of <paramref name="requiredSpace"/> starts (from the left or top edge) for the child alignment.</summary>
    protected float StartOffset(int axis, float requiredSpace)
    {
        var available = RectTransform.Rect.Size;
        var surplus = (axis == 0 ? available.X : available.Y) - requiredSpace - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="position"/> from the group's left (or top) edge, with the given size or its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        child.AnchorMin = Vector2.UnitY;
        child.AnchorMax = Vector2.UnitY;
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            child.SizeDelta = child.SizeDelta with { X = s };
            child.AnchoredPosition = anchored with { X = position + s * child.Pivot.X };
        }
        else
        {
            child.SizeDelta = child.SizeDelta with { Y = s };
            child.AnchoredPosition = anchored with { Y = -position - s * (1 - child.Pivot.Y) };
        }
    }
}
