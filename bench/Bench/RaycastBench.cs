/*
 * Builds 20 panels of 100 images in a headless 576 by 1024 host, then counts the images under one
 * fixed point in two ways. Setup takes each image's inverse matrix and rectangle after one host
 * frame, and PlainLoop reads those arrays while Raycast asks the event system over the live scene.
 * The arrays are snapshots, so an image moved after setup would make the two sides measure
 * different screens.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard.Bench;

/// <summary>
/// A pointer raycast over a portrait screen of 2,000 images (20 panels of 100), against a plain loop that tests
/// the same 2,000 rectangles in their own spaces (each with its inverse world matrix precomputed) for the same point.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Panels = 20;
    private const int PerPanel = 100;
    /// <summary>
    /// With canvas units equal to pixels this falls in panel 10, whose corner is (288, 408), at (2,
    /// 107) inside it. That is item 50, whose corner is (0, 102), so one image is hit.
    /// </summary>
    private static readonly Vector2 Point = new(290, 515);

    private readonly List<RaycastResult> _results = new();
    private readonly List<int> _plainHits = new();
    private ManualHost _host = null!;
    private EventSystem _system = null!;
    private Matrix4x4[] _toLocal = [];
    private Rect[] _rects = [];

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost(new HeadlessRenderBackend(576, 1024));
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Screen").AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var images = new List<Image>();
        for (var p = 0; p < Panels; p++)
        {
            // Four columns and five rows fill 576 by 1020. Integer division picks the row: panel
            // 10 gives column 2, row 2.
            var panel = Place(SceneObject.CreateUI($"Panel {p}"), canvas.Transform, new Vector2(p % 4 * 144, p / 4 * 204), new Vector2(144, 204));
            for (var i = 0; i < PerPanel; i++)
            {
                // The pitch of 14.4 by 20.4 exceeds the 13 by 19 size, so neighbours never
                // overlap.
                var item = Place(SceneObject.CreateUI($"Item {p}.{i}"), panel, new Vector2(i % 10 * 14.4f, i / 10 * 20.4f), new Vector2(13, 19));
                images.Add(item.SceneObject.AddComponent<Image>());
            }
        }
        _host.Step();
        _toLocal = images.Select(i => i.RectTransform.WorldToLocal).ToArray();
        _rects = images.Select(i => i.RectTransform.Rect).ToArray();
        // Only the counts are compared. A count of zero is refused too, since two empty answers
        // would agree without testing a hit.
        if (Raycast() != PlainLoop() || Raycast() == 0) throw new InvalidOperationException("the raycast and the plain loop disagree");
    }

    private static Transform Place(SceneObject obj, Transform parent, Vector2 at, Vector2 size)
    {
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.RectTransform!;
        // Anchors and pivot at zero make the position an offset between the lower-left corners of
        // parent and child.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        // Clearing keeps the list's capacity, so later runs add hits without allocating.
        _plainHits.Clear();
        var point = new Vector3(Point, 0);
        for (var i = 0; i < _rects.Length; i++)
        {
            var local = Vector3.Transform(point, _toLocal[i]);
            if (_rects[i].Contains(new Vector2(local.X, local.Y))) _plainHits.Add(i);
        }
        return _plainHits.Count;
    }

    [Benchmark]
    public int Raycast()
    {
        _system.RaycastAll(Point, _results);
        return _results.Count;
    }
}
