/*
 * Checks when PresentedFrame asks for a redraw, using small draw lists built in memory and no
 * window. Each test hands a list to Presented, which sets what later lists are compared with, then
 * asks NeedsDrawing about an equal, altered or repeated one. The two theories take their
 * alterations as delegates, which run only after the unaltered frame has been found to need no
 * drawing. Atlas and Source are shared by the frames, so lists built separately can still count as
 * equal.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Raylib;
using Halyard.Host.Rendering;

namespace Halyard.Client.Tests;

/// <summary>The window draws a frame only when it shows something the screen does not show yet.</summary>
public sealed class PresentedFrameTests
{
    private static readonly Texture2D Atlas = new(4, 4);
    private static readonly HostObject Source = new Material("source");

    /// <summary>
    /// Every call builds a new list, mesh and arrays, so two calls with equal arguments match by
    /// content and not by reference. With the default x of 10 the quad spans 10 to 15 across and 0
    /// to 5 down, as two triangles sharing the corners 0 and 2.
    /// </summary>
    private static DrawList Frame(int width = 576, float x = 10, Texture2D? texture = null, Material? material = null)
    {
        var white = new Color32(255, 255, 255, 255);
        DrawVertex[] vertices =
        [
            new(new Vector2(x, 0), Vector2.Zero, white), new(new Vector2(x + 5, 0), Vector2.UnitX, white),
            new(new Vector2(x + 5, 5), Vector2.One, white), new(new Vector2(x, 5), Vector2.UnitY, white),
        ];
        int[] indices = [0, 1, 2, 2, 3, 0];
        var list = new DrawList();
        list.Begin(width, 1024);
        var mesh = new DrawMesh { Vertices = vertices, VertexCount = 4, Indices = indices, IndexCount = 6, Bounds = new Rect(x, 0, 5, 5) };
        list.Add(new DrawItem(Source, texture ?? Atlas, material, null, default, mesh, mesh.Bounds));
        list.End();
        return list;
    }

    public static TheoryData<string, Func<DrawList>> Changes => new()
    {
        { "a quad moved", () => Frame(x: 11) },
        { "another texture", () => Frame(texture: new Texture2D(4, 4)) },
        { "the screen resized", () => Frame(width: 600) },
        { "the texture's pixels changed", () => { Atlas.MarkChanged(); return Frame(); } },
        { "a material where there was none", () => Frame(material: new Material("Custom/GaussianBlurShader")) },
    };

    private static readonly Texture2D HoleMask = new(4, 4);

    /// <summary>A material of its own for each case, naming a texture of its own.</summary>
    private static Material Hole()
    {
        var hole = new Material("UI/GuidanceHole");
        hole.SetVector("_Hole", new Vector4(100, 200, 40, 40));
        hole.SetTexture("_Mask", new Texture2D(4, 4));
        return hole;
    }

    public static TheoryData<string, Action<Material>> MaterialChanges => new()
    {
        { "a property tweened", m => m.SetVector("_Hole", new Vector4(101, 200, 40, 40)) },
        { "a colour", m => m.Color = new Color(1, 0, 0, 1) },
        { "another shader", m => m.ShaderName = "Custom/GaussianBlurShader" },
        { "another texture named", m => m.SetTexture("_Mask", HoleMask) },
        { "the named texture's pixels", m => ((Texture2D)m.GetTexture("_Mask")!).MarkChanged() },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_still_material_is_not_drawn_again_and_a_changed_one_is(string change, Action<Material> alter)
    {
        var hole = Hole();
        var presented = new PresentedFrame();
        presented.Presented(Frame(material: hole));
        Assert.False(presented.NeedsDrawing(Frame(material: hole)), "the same overlay, nothing changed");
        // Both frames hold this same Material object, so comparing references would miss the
        // change made here.
        alter(hole);
        Assert.True(presented.NeedsDrawing(Frame(material: hole)), change);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_unchanged_frame_is_not_drawn_again_and_a_changed_one_is(string change, Func<DrawList> changed)
    {
        var presented = new PresentedFrame();
        Assert.True(presented.NeedsDrawing(Frame()), "the first frame");
        presented.Presented(Frame());
        Assert.False(presented.NeedsDrawing(Frame()), "the same frame again");
        Assert.True(presented.NeedsDrawing(changed()), change);
    }

    [Fact]
    public void A_kept_frame_is_not_drawn_again_until_the_window_may_have_lost_it()
    {
        var presented = new PresentedFrame();
        var frame = Frame();
        Assert.True(presented.NeedsDrawing(frame), "the first frame");
        presented.Presented(frame);
        frame.Repeat();
        // Asking repeatedly must not change the answer: only Presented and Invalidate do so here.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.False(presented.NeedsDrawing(frame)));
        presented.Invalidate();
        Assert.True(presented.NeedsDrawing(frame), "after the window was uncovered");
        presented.Presented(frame);
        Assert.False(presented.NeedsDrawing(frame), "once drawn again");
        // A separately built list with equal content still matches after the repeat and the
        // redraw.
        Assert.False(presented.NeedsDrawing(Frame()), "the same frame built again");
    }
}
