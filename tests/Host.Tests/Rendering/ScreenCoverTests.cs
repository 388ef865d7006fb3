/*
 * Builds a full-screen fill with a small island above it, lets each case alter that scene, then
 * steps the host and asks ScreenCover.TryFind for a cover. Only the unaltered scene has one; each
 * other case breaks a single named condition. On success the method gives a position in drawing
 * order and the fill's colour.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

/// <summary>A fill the painter may turn into the screen's clear: only an opaque plain rectangle over the whole screen, drawn first.</summary>
public sealed class ScreenCoverTests : UIFixture
{
    /// <summary>
    /// Reaches 10 pixels past each edge of the 400 by 300 screen, running from -10 to 410 and from
    /// -10 to 310. A width of 400 from the same left edge would stop at 390.
    /// </summary>
    private static readonly Rect Whole = new(-10, -10, 420, 320);

    public static TheoryData<string, bool, Action<Image, Canvas>> Fills => new()
    {
        { "an opaque colour past every edge", true, (_, _) => { } },
        { "a translucent colour", false, (fill, _) => fill.Color = new Color(0.1f, 0.3f, 0.5f, 0.9f) },
        { "a picture", false, (fill, _) => fill.Sprite = Sprite.FromTexture(new Texture2D(4, 4)) },
        { "short of the right edge", false, (fill, _) => fill.RectTransform.SizeDelta = new Vector2(400, 320) },
        { "turned a little", false, (fill, _) => fill.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f) },
        { "a material", false, (fill, _) => fill.Material = new Material("UI/Default") },
        { "something drawn before it", false, (_, canvas) => Add<Image>("before", canvas.Transform, new Rect(0, 0, 40, 40)).SceneObject.Transform.SetSiblingIndex(0) },
        { "inside a mask", false, (fill, canvas) => { var mask = Add<Image>("mask", canvas.Transform, Whole); mask.SceneObject.AddComponent<Mask>(); fill.Transform.SetParent(mask.Transform, worldPositionStays: true); } },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Only_an_opaque_plain_rectangle_over_the_screen_drawn_first_is_a_cover(string what, bool covers, Action<Image, Canvas> change)
    {
        var canvas = NewCanvas("ui");
        var fill = Add<Image>("water", canvas.Transform, Whole);
        fill.Color = new Color(0.2f, 0.4f, 0.6f);
        Add<Image>("island", canvas.Transform, new Rect(100, 100, 50, 50)).Color = new Color(0.2f, 0.6f, 0.2f);
        // Runs after the island exists and before the step, so a case can reorder or reparent the
        // finished scene and still affect the frame tested.
        change(fill, canvas);
        Host.Step();

        Assert.True(covers == ScreenCover.TryFind(Frame, out var at, out var color), what);
        if (!covers) return;
        // The position found counts through BatchItems, which in turn holds indices into the
        // frame's items, hence the double lookup.
        Assert.Same(fill, Frame[Frame.BatchItems[at]].Source);
        Assert.Equal(new Color32(51, 102, 153, 255), color);
    }
}
