using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Widgets;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// A world map as a scene sets one up, on a 400 x 800 headless screen driven by a scripted pointer: the map
/// object (limited scroll view, grid view, map gestures) over the whole screen, its viewport, the content (its
/// corner at the viewport's top-left, as large as the grid) with the show area in its middle and the tile
/// template under it. The cell callback is C# and counts what it is asked for.
/// </summary>
internal sealed class MapScene : IDisposable
{
    public const float ViewWidth = 400;
    public const float ViewHeight = 800;

    private readonly bool _ownsScope;

    /// <summary>A map on a scope of its own, or a further map on <paramref name="scope"/> over the same part of the screen.</summary>
    public MapScene(int columns = 100, int rows = 100, float cell = 100, bool gesture = true, PointerScope? scope = null)
    {
        _ownsScope = scope is null;
        Scope = scope ?? new PointerScope((int)ViewWidth, (int)ViewHeight);
        Columns = columns;
        Rows = rows;
        Cell = cell;
        Map = Scope.Place("Map", new Rect(0, 0, ViewWidth, ViewHeight));
        Map.GetComponent<Image>()!.RaycastTarget = false;
        var viewport = Scope.Place("Viewport", new Rect(0, 0, ViewWidth, ViewHeight), Map.Transform);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content");
        content.Transform.SetParent(viewport.Transform, worldPositionStays: false);
        Content = content.RectTransform!;
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = new Vector2(columns * cell, rows * cell);
        var show = SceneObject.CreateUI("ShowArea");
        show.Transform.SetParent(content.Transform, worldPositionStays: false);
        ShowArea = show.RectTransform!;
        Template = SceneObject.CreateUI("Tile");
        Template.Transform.SetParent(content.Transform, worldPositionStays: false);
        Template.RectTransform!.SizeDelta = new Vector2(cell, cell);
        Template.AddComponent<Image>().RaycastTarget = false;

        Scroll = Map.AddComponent<LimitedScrollRect>();
        Scroll.Content = Content;
        Scroll.Viewport = viewport.RectTransform;
        Scroll.ShowViewRect = ShowArea;
        Scroll.ShowAreaSize = Math.Max(columns, rows) * cell;
        Scroll.ShowAreaMargin = new Vector2(200, 200);
        Grid = Map.AddComponent<LoopGridView_WorldMap>();
        Grid.mItemPrefabDataList.Add(new GridItemPrefabConfData { mItemPrefab = Template, mInitCreateCount = 0 });
        Grid.mFixedRowOrColumnCount = columns;
        if (gesture) Gesture = Map.AddComponent<CustomGesture_WorldMap>();
        Scope.Tick();
    }

    public PointerScope Scope { get; }
    public int Columns { get; }
    public int Rows { get; }
    public float Cell { get; }
    public SceneObject Map { get; }
    public RectTransform Content { get; }
    public RectTransform ShowArea { get; }
    public SceneObject Template { get; }
    public LimitedScrollRect Scroll { get; }
    public LoopGridView_WorldMap Grid { get; }
    public CustomGesture_WorldMap? Gesture { get; }
    /// <summary>Cells the callback was asked for, in order.</summary>
    public List<(int Index, int Row, int Column)> Asked { get; } = new();
    /// <summary>Cells for which the callback returns none.</summary>
    public Func<int, int, bool> Empty { get; set; } = (_, _) => false;

    public void Init(LoopGridViewSettingParam? setting = null, LoopGridViewInitParam? init = null) =>
        Grid.InitGridView(Columns * Rows, GetItem, setting, init);

    private LoopGridViewItem? GetItem(LoopGridView_WorldMap view, int index, int row, int column)
    {
        Asked.Add((index, row, column));
        return Empty(row, column) ? null : view.NewListViewItem("Tile");
    }

    public Vector2 Position
    {
        get => Content.AnchoredPosition;
        set => Content.AnchoredPosition = value;
    }

    public float Zoom
    {
        get => Content.LocalScale.X;
        set => Content.LocalScale = new Vector3(value, value, 1);
    }

    /// <summary>The shown tiles by cell, read from the groups, with the active tiles under the template's parent counted beside them.</summary>
    public HashSet<(int Row, int Column)> ShownCells()
    {
        var cells = new HashSet<(int, int)>();
        foreach (var group in Grid.ShownGroups)
            for (var item = group.First; item is not null; item = item.NextItem)
                Assert.True(cells.Add((item.Row, item.Column)), $"cell ({item.Row}, {item.Column}) shown twice");
        return cells;
    }

    /// <summary>Tiles active in the scene (the template itself is inactive).</summary>
    public int ActiveTiles => Content.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<LoopGridViewItem>() is not null);

    public int TileObjects => Content.Children.Count(c => c.SceneObject.GetComponent<LoopGridViewItem>() is not null && c.SceneObject != Template);

    public void Dispose()
    {
        if (_ownsScope) Scope.Dispose();
    }
}
