namespace Halyard.Host.UI.Layout;

/// <summary>
/// What a layout group asks of an element: its minimum, preferred and flexible sizes (negative: no opinion).
/// Among the elements on one object the highest priority with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
