/*
 * Gives UI tests a manually stepped host on a headless screen. Tests build canvases and components
 * with the static helpers, then call DrawnItemOf to run a frame and get the result.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.UI;

/// <summary>A headless 400 x 300 screen with helpers that build UI objects with bottom-left placed rectangles.</summary>
public abstract class UIFixture : IDisposable
{
    /// <summary>
    /// Screen's initializer runs before this body, so the backend exists when the host receives it.
    /// </summary>
    protected UIFixture() => Host = new ManualHost(Screen);

    protected HeadlessRenderBackend Screen { get; } = new(400, 300);
    protected ManualHost Host { get; }
    protected DrawList Frame => Screen.LastFrame;

    public virtual void Dispose() => Host.Dispose();

    protected static Canvas NewCanvas(string name, int order = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> whose rectangle is <paramref name="placeAt"/> from the parent's bottom-left corner.</summary>
    protected static T Add<T>(string name, Transform parent, Rect placeAt) where T : Component, new()
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.RectTransform!;
        // With anchors and pivot at the bottom-left, AnchoredPosition is the offset from the
        // parent's corner and SizeDelta is the actual size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = placeAt.Min;
        rect.SizeDelta = placeAt.Size;
        return obj.AddComponent<T>();
    }

    protected DrawItem DrawnItemOf(HostObject source)
    {
        // Each call advances time by a frame, which matters to tests of animation.
        Host.Step();
        foreach (var item in Frame.Items)
            if (item.Source == source) return item;
        throw new Xunit.Sdk.XunitException($"'{source.Name}' was not drawn");
    }
}
