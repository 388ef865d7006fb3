using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Time;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// A window on the UI camera (orthographic size 1 on the headless 576 x 1024 screen, so 512 pixels a world
/// unit) holding a limited scroll view whose content carries a march line of type <typeparamref name="T"/>
/// between two markers, with the Lua module running for the tables the line's calculations return. The window's
/// canvas has sorting order 9.
/// </summary>
internal sealed class MarchScene<T> : IDisposable where T : MarchingLine, new()
{
    public const float PixelsPerUnit = 512;
    public const int WindowOrder = 9;

    public MarchScene()
    {
        Camera = new SceneObject("UICamera").AddComponent<Camera>();
        Camera.OrthographicSize = 1;
        var window = SceneObject.CreateUI("Window");
        window.AddComponent<NormalUISetting>();
        Canvas = window.AddComponent<Canvas>();
        (Canvas.RenderMode, Canvas.WorldCamera, Canvas.SortingOrder) = (RenderMode.ScreenSpaceCamera, Camera, WindowOrder);
        var map = Child("Map", window.Transform);
        map.RectTransform!.Stretch();
        Scroll = map.AddComponent<LimitedScrollRect>();
        var viewport = Child("Viewport", map.Transform);
        viewport.RectTransform!.Stretch();
        Content = Child("Content", viewport.Transform).RectTransform!;
        Content.SizeDelta = new Vector2(4000, 4000);
        (Scroll.Content, Scroll.Viewport) = (Content, viewport.RectTransform);
        StartTr = Child("Start", Content.Transform).RectTransform!;
        EndTr = Child("End", Content.Transform).RectTransform!;
        var lineObject = Child("Line", Content.Transform);
        Line = lineObject.AddComponent<LineRenderer>();
        Line.SharedMaterial = SharedMaterial;
        March = lineObject.AddComponent<T>();
        (March.Line, March.StartTr, March.EndTr) = (Line, StartTr, EndTr);
        Step();
    }

    public LuaFixture Lua { get; } = new();
    public ManualHost Host => Lua.Host;
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public LimitedScrollRect Scroll { get; }
    public RectTransform Content { get; }
    public RectTransform StartTr { get; }
    public RectTransform EndTr { get; }
    public LineRenderer Line { get; }
    public T March { get; }
    public Material SharedMaterial { get; } = new("Sprites/Default") { MainTexture = new Texture2D(8, 8) };
    public DrawList Frame => ((HeadlessRenderBackend)Host.Runtime.Renderer).LastFrame;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Where a world point shows in the draw list (pixels, y down).</summary>
    public Vector2 Drawn(Vector3 world)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(Camera, world);
        return new Vector2(screen.X, Frame.ScreenHeight - screen.Y);
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public void Dispose() => Lua.Dispose();
}
