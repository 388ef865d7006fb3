using System.Numerics;
using Halyard.Host;
using Halyard.Host.Templates;

namespace Halyard;

/// <summary>
/// The tiles of one template. A tile recycled during a frame stays active until the frame's end, so a tile that
/// leaves one cell and is taken for another in the same frame is never switched off and on; at the end of the
/// frame what is left is deactivated and pooled.
/// </summary>
public sealed class GridItemPool
{
    private readonly List<LoopGridViewItem> _recycledThisFrame = new();
    private readonly List<LoopGridViewItem> _pooled = new();
    private readonly Func<int> _nextItemId;
    private SceneObject _template = null!;
    private Transform? _parent;

    internal GridItemPool(Func<int> nextItemId) => _nextItemId = nextItemId;

    public string PrefabName { get; private set; } = "";
    public int InitCreateCount { get; private set; } = 1;
    /// <summary>Tiles recycled this frame (still active) and tiles pooled (inactive).</summary>
    public int RecycledThisFrameCount => _recycledThisFrame.Count;
    public int PooledCount => _pooled.Count;
    /// <summary>Every tile this pool ever created.</summary>
    public int CreatedCount { get; private set; }

    public void Init(SceneObject template, int initCreateCount, Transform? parent)
    {
        _template = template;
        PrefabName = template.Name;
        InitCreateCount = initCreateCount;
        _parent = parent;
        template.SetActive(false);
        for (var i = 0; i < initCreateCount; i++)
        {
            var item = Create();
            item.SceneObject.SetActive(false);
            _pooled.Add(item);
        }
    }

    public LoopGridViewItem Take()
    {
        var id = _nextItemId();
        LoopGridViewItem item;
        if (_recycledThisFrame.Count > 0) item = TakeLast(_recycledThisFrame);
        else if (_pooled.Count > 0) item = TakeLast(_pooled);
        else item = Create();
        item.SceneObject.SetActive(true);
        item.ItemId = id;
        return item;
    }

    public void Recycle(LoopGridViewItem item)
    {
        item.ClearLinks();
        _recycledThisFrame.Add(item);
    }

    public void EndFrame()
    {
        foreach (var item in _recycledThisFrame)
        {
            item.SceneObject.SetActive(false);
            _pooled.Add(item);
        }
        _recycledThisFrame.Clear();
    }

    private LoopGridViewItem Create()
    {
        var obj = Instantiation.Instantiate(_template, _parent);
        obj.SetActive(true);
        var rect = obj.RectTransform!;
        rect.LocalPosition = Vector3.Zero;
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition3D = Vector3.Zero;
        var item = obj.GetComponent<LoopGridViewItem>() ?? obj.AddComponent<LoopGridViewItem>();
        item.ItemPrefabName = PrefabName;
        CreatedCount++;
        return item;
    }

    private static LoopGridViewItem TakeLast(List<LoopGridViewItem> list)
    {
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        return item;
    }
}
