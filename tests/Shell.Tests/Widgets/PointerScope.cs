using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard.Shell.Tests.Widgets;

/// <summary>
/// A shell test's host on a headless screen (400 x 800 unless given) with an event system and one overlay canvas,
/// driven by a scripted mouse on the manual clock: widgets receive their events from the real dispatcher. Frames
/// last 1/64 s, which floats add up exactly, so a second held is exactly 64 frames.
/// </summary>
internal sealed class PointerScope : HostScope
{
    public const float Frame = 1f / 64;

    /// <summary>Where a test's widget usually sits, a point inside it and one well away from it.</summary>
    public static readonly Rect Area = new(100, 100, 100, 100);
    public static readonly Vector2 InArea = new(150, 150);
    public static readonly Vector2 Away = new(350, 700);

    public PointerScope(int width = 400, int height = 800) : base(renderer: new HeadlessRenderBackend(width, height))
    {
        Runtime.Input.Backend = Mouse;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Tick();
    }

    public ScriptedInput Mouse { get; } = new();
    public Canvas Canvas { get; }
    /// <summary>Simulated seconds since the host started.</summary>
    public double Now => Runtime.Time.Time;

    /// <summary>An image that takes raycasts, <paramref name="at"/> from its parent's bottom-left corner (the canvas's by default), carrying <typeparamref name="T"/>.</summary>
    public T Add<T>(string name, Rect at, Transform? parent = null) where T : Component, new() =>
        Place(name, at, parent).AddComponent<T>();

    public SceneObject Place(string name, Rect at, Transform? parent = null)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent ?? Canvas.Transform, worldPositionStays: false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at.Min;
        rect.SizeDelta = at.Size;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>Where the middle of an object's rectangle shows on the overlay.</summary>
    public static Vector2 Centre(SceneObject obj)
    {
        var corners = obj.RectTransform!.GetWorldCorners();
        var middle = (corners[0] + corners[2]) / 2;
        return new Vector2(middle.X, middle.Y);
    }

    /// <summary>One frame of <see cref="Frame"/> seconds.</summary>
    public void Tick() => Host.Step(Frame);

    /// <summary>Steps frames until <paramref name="seconds"/> more have passed.</summary>
    public void Wait(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9) Tick();
    }

    /// <summary>The mouse goes to <paramref name="at"/> and its left button down, in one frame.</summary>
    public void Press(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.PressMouse();
        Tick();
    }

    public void MoveTo(Vector2 at)
    {
        Mouse.MousePosition = at;
        Tick();
    }

    public void Release()
    {
        Mouse.ReleaseMouse();
        Tick();
    }

    /// <summary>Press, hold for <paramref name="seconds"/> counted from the press frame's start, release.</summary>
    public void Hold(Vector2 at, double seconds)
    {
        var start = Now;
        Press(at);
        Wait(seconds - (Now - start));
        Release();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

}
