using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// A frame's drawing: passes (one per camera target, then the screen overlays), the items each pass draws in
/// order, and the draw calls the items were batched into. Refilled every frame without allocating once it has
/// grown; the headless backend keeps it for tests to read.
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

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);
    public ref readonly DrawItem this[int index] => ref _items[index];
    public IReadOnlyList<DrawPass> Passes => _passes;
    public IReadOnlyList<DrawBatch> Batches => _batcher.Batches;
    /// <summary>Item indexes in the order the batches draw them.</summary>
    public ReadOnlySpan<int> BatchItems => _batcher.Order;

    public void Begin(int screenWidth, int screenHeight)
    {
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
    }

    /// <summary>Closes the last pass and batches every pass.</summary>
    public void End()
    {
        if (_inPass) EndPass();
        // Items past this frame's end still point at what earlier frames drew; let that be collected.
        if (_lastCount > Count) Array.Clear(_items, Count, _lastCount - Count);
        _lastCount = Count;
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
