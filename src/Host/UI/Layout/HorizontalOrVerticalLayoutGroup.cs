/*
 * Measures children along and across a line, then places them from those totals. For each axis the
 * input pass must run before the layout pass, which reads back the minimum, preferred and flexible
 * totals the former stored. Both passes take child sizes from ChildSizes, so measuring and placing
 * follow the same rules. Across the line each child is handled alone; along it the children share
 * the available space.
 */
namespace Halyard.Host.UI.Layout;

/// <summary>
/// Lines children up along one axis with spacing between them, sizing them from their layout sizes when it
/// controls their size: between minimum and preferred as space allows, with what is left shared by flexibility.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>
    /// Picks the line's axis; with it the same code serves both directions, axis 0 being horizontal
    /// and 1 vertical.
    /// </summary>
    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    /// <summary>Across the line: every child gets the whole width (vertical group) or height (horizontal group).</summary>
    private bool Across(int axis) => IsVertical ^ (axis == 1);

    /// <summary>
    /// Along the line sizes add up, across it the largest counts: preferred sizes 50 and 30 with
    /// spacing 10 and no padding give 90 along and 50 across.
    /// </summary>
    private void CalcAlongAxis(int axis)
    {
        var padding = PaddingOn(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (Across(axis))
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a spacing, but there is none after the last. An empty group added none,
        // so its totals stay at the padding.
        if (!Across(axis) && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        // A child whose size is not controlled reports its current size as both minimum and
        // preferred, so shrinking the group never shrinks its slot.
        if (!Controls(axis))
        {
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion also applies to uncontrolled children: their slot grows while their own
        // size stays.
        if (Expands(axis)) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var alignment = AlignmentOnAxis(axis);
        if (Across(axis))
        {
            var inner = size - PaddingOn(axis);
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // With size 200 and padding 20, inner is 180: a child with minimum 40 and
                // preferred 80 gets 80, or 180 if flexible. Were inner only 30, it would keep 40
                // and overflow.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required);
                if (Controls(axis)) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - OwnSize(child, axis)) * alignment);
            }
            return;
        }
        var position = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexibleMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole line is aligned as one block; StartOffset takes
            // the content size without padding. Otherwise the surplus is split by weight: 60 left
            // over for weights 1 and 2 gives 20 and 40.
            if (TotalFlexible(axis) == 0) position = StartOffset(axis, TotalPreferred(axis) - PaddingOn(axis));
            else flexibleMultiplier = surplus / TotalFlexible(axis);
        }
        // How far children grow from minimum to preferred, from 0 to 1; equal totals are handled
        // apart to avoid dividing by zero. Totals of 100 and 200 in a size of 150 give 0.5, so a
        // child of 40 to 80 gets 60.
        var minToPreferred = TotalMin(axis) == TotalPreferred(axis) ? 0 : Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (Controls(axis)) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - OwnSize(child, axis)) * alignment);
            // Advances by the slot, not the child's own size, so an uncontrolled child cannot
            // shift the ones after it.
            position += childSize + Spacing;
        }
    }

    private static float OwnSize(RectTransform child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
}
