using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// A frame's drawing: passes (one per camera target, then the screen overlays), the items each pass draws in
/// order, and the draw calls the items were batched into. Refilled every frame without allocating once it has
/// grown; the headless backend keeps it for tests to read. A frame in which nothing it was built from changed keeps
/// the list whole (<see cref="IsRepeat"/>), unless what it drew can change unseen: a material's properties, a world
/// renderer, a graphic still waiting for its texture, or the pixels of a texture it samples.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];
    private readonly List<DrawPass> _passes = new();
    private readonly DrawBatcher _batcher = new();
    private int _passItemStart;
    private RenderTexture? _passTarget;
    private CameraClearFlags _passClear;
    private Color _passClearColor;
    private HostObject? _passCamera;
    private bool _inPass;
    private int _lastCount;
    private bool _built;
    private bool _changesUnseen;
    private readonly List<(Texture Texture, int Version)> _textures = new();

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);
    public ref readonly DrawItem this[int index] => ref _items[index];
    public IReadOnlyList<DrawPass> Passes => _passes;
    public IReadOnlyList<DrawBatch> Batches => _batcher.Batches;
    /// <summary>Item indexes in the order the batches draw them.</summary>
    public ReadOnlySpan<int> BatchItems => _batcher.Order;
    /// <summary>True when this frame kept the last frame's list as it was: it shows exactly what that one showed.</summary>
    public bool IsRepeat { get; private set; }

    /// <summary>Whether the list may stand for the next frame too, when nothing it was built from changed.</summary>
    public bool CanRepeat
    {
        get
        {
            if (!_built || _changesUnseen) return false;
            foreach (var (texture, version) in _textures)
                if (texture.IsDestroyed || VersionOf(texture) != version) return false;
            return true;
        }
    }

    /// <summary>Keeps the last frame's list for this frame.</summary>
    public void Repeat() => IsRepeat = true;

    /// <summary>What was drawn this frame may change without anything the list was built from changing.</summary>
    public void NoteChangesUnseen() => _changesUnseen = true;

    public void Begin(int screenWidth, int screenHeight)
    {
        IsRepeat = false;
        _built = false;
        _changesUnseen = false;
        _textures.Clear();
        Count = 0;
        _passes.Clear();
        _batcher.Begin();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Starts the items of one target; a camera of null is the screen overlay pass.</summary>
    public void BeginPass(RenderTexture? target, CameraClearFlags clear, Color clearColor, HostObject? camera)
    {
        if (_inPass) EndPass();
        (_passTarget, _passClear, _passClearColor, _passCamera) = (target, clear, clearColor, camera);
        _passItemStart = Count;
        _inPass = true;
    }

    public void Add(in DrawItem item)
    {
        if (!_inPass) BeginPass(null, CameraClearFlags.Nothing, Color.Clear, null);
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
        if (item.Material is not null) _changesUnseen = true;
        if (item.Texture is { } texture && (_textures.Count == 0 || !ReferenceEquals(_textures[^1].Texture, texture))) NoteTexture(texture);
    }

    private void NoteTexture(Texture texture)
    {
        foreach (var (seen, _) in _textures)
            if (ReferenceEquals(seen, texture)) return;
        _textures.Add((texture, VersionOf(texture)));
    }

    private static int VersionOf(Texture texture) => texture is Texture2D t ? t.Version : 0;

    /// <summary>Closes the last pass and batches every pass.</summary>
    public void End()
    {
        if (_inPass) EndPass();
        // Items past this frame's end still point at what earlier frames drew; let that be collected.
        if (_lastCount > Count) Array.Clear(_items, Count, _lastCount - Count);
        _lastCount = Count;
        _built = true;
    }

    private void EndPass()
    {
        var batchStart = _batcher.Batches.Count;
        _batcher.Batch(_items, _passItemStart, Count - _passItemStart);
        _passes.Add(new DrawPass(_passTarget, _passClear, _passClearColor, _passCamera,
            _passItemStart, Count - _passItemStart, batchStart, _batcher.Batches.Count - batchStart));
        _inPass = false;
        _passTarget = null;
        _passCamera = null;
    }
}
