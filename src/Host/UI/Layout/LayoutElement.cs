namespace Halyard.Host.UI.Layout;

/// <summary>Sizes authored for an object in a layout group, over what its graphics would ask for; negative values leave them to the graphics.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>The group leaves this object where it is and does not count it.</summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}
