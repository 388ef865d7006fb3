/*
 * Answers size queries for one rectangle by scanning the components on its object afresh at each
 * call, so nothing is cached and a changed element counts at the next query.
 */
namespace Halyard.Host.UI.Layout;

/// <summary>The layout sizes of an object, from the layout elements on it.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight);

    /// <summary>Never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0
        ? Math.Max(Property(rect, static e => e.MinWidth), Property(rect, static e => e.PreferredWidth))
        : Math.Max(Property(rect, static e => e.MinHeight), Property(rect, static e => e.PreferredHeight));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight);

    /// <summary>
    /// A disabled LayoutElement does not exempt its object, so the group places it again.
    /// </summary>
    public static bool IgnoresLayout(RectTransform rect) => rect.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read)
    {
        float value = 0;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            var v = read(element);
            // Skipped before priorities are compared, so a LayoutElement (priority 1) left at -1
            // lets a Text (priority 0) asking 120 through; set to 50, it wins although smaller.
            if (v < 0) continue;
            // Equal priorities keep the larger value, whatever the component order.
            if (element.LayoutPriority > priority) (value, priority) = (v, element.LayoutPriority);
            else if (element.LayoutPriority == priority && v > value) value = v;
        }
        // Still 0 when no enabled element gave an opinion, so callers never see a negative size.
        return value;
    }
}
