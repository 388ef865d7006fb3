namespace Halyard.Host.UI;

/// <summary>
/// An item a <see cref="LoopListView"/> shows: which index it shows, which template it was made from, and how far
/// its middle is from the middle of the view along the list (after <see cref="LoopListView.UpdateAllShownItemSnapData"/>).
/// </summary>
public sealed class LoopListViewItem : Behaviour
{
    public int ItemIndex { get; internal set; } = -1;
    public string TemplateName { get; internal set; } = "";
    /// <summary>Signed: positive when the item lies after the view's middle (below it, or to its right).</summary>
    public float DistanceWithViewPortSnapCenter { get; internal set; }
    public LoopListView? ParentListView { get; internal set; }
    /// <summary>What the filling callback wants to keep with the item.</summary>
    public object? UserData { get; set; }
}
