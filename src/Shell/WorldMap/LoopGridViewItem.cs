using Halyard.Host;
using Halyard.Host.Templates;

namespace Halyard;

/// <summary>
/// A tile of a grid view: which cell it shows, where it came from, and its place in its group's chain. What the
/// tile displays is the scripts' business; the free slots carry whatever they keep with it.
/// </summary>
public class LoopGridViewItem : Behaviour
{
    private RectTransform? _cachedRectTransform;

    [NotAuthored] public int ItemIndex { get; set; } = -1;
    [NotAuthored] public int Row { get; set; } = -1;
    [NotAuthored] public int Column { get; set; } = -1;
    /// <summary>From the counter all pools of the view share, renewed every time the tile is taken.</summary>
    [NotAuthored] public int ItemId { get; set; } = -1;
    [NotAuthored] public string ItemPrefabName { get; set; } = "";
    /// <summary>The view's update count when the tile was given its cell.</summary>
    [NotAuthored] public int ItemCreatedCheckFrameCount { get; set; }
    [NotAuthored] public LoopGridView_WorldMap? ParentGridView { get; set; }
    [NotAuthored] public LoopGridViewItem? PrevItem { get; set; }
    [NotAuthored] public LoopGridViewItem? NextItem { get; set; }

    [NotAuthored] public object? UserObjectData { get; set; }
    [NotAuthored] public int UserIntData1 { get; set; }
    [NotAuthored] public int UserIntData2 { get; set; }
    [NotAuthored] public string? UserStringData1 { get; set; }
    [NotAuthored] public string? UserStringData2 { get; set; }

    public RectTransform CachedRectTransform => _cachedRectTransform ??= SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    internal void ClearLinks()
    {
        PrevItem = null;
        NextItem = null;
    }
}
