/*
 * Lays out small UI trees, steps the host and reads the resulting draw items: their order, clip,
 * stencil state, vertex colours and batches. Rectangles given to Add are measured from the
 * parent's bottom-left with y up, while clips and bounds in the frame are screen pixels with y
 * down on a 300 pixel high screen. Each test starts from the canvas made in the constructor, and a
 * change shows only in a frame drawn after it.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

using Text = Halyard.Host.UI.Text;

public sealed class MaskAndBatchTests : UIFixture
{
    private readonly Canvas _canvas;

    public MaskAndBatchTests() => _canvas = NewCanvas("ui");

    [Fact]
    public void A_rect_mask_clips_what_is_below_it_and_drops_what_lies_wholly_outside()
    {
        var viewport = Add<Image>("viewport", _canvas.Transform, new Rect(100, 100, 100, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Spans x 150 to 250 on screen while the viewport ends at 200, so the two masks'
        // intersection is 50 wide.
        var inner = Add<RectMask2D>("inner", viewport.Transform, new Rect(50, 0, 100, 100)); // sticks out to the right
        // Starts 10 left of the inner mask, at x 140, and sits 110 to 140 from the bottom, which
        // is 160 to 190 from the top. Part of it lies inside the clip, so it is cut rather than
        // dropped.
        var partly = Add<Image>("partly", inner.Transform, new Rect(-10, 10, 30, 30));
        // Sits 250 to 300 from the bottom, above the viewport's top at 200, so nothing of it can
        // show and it gets no item. The next image has the same rectangle and is drawn only
        // because it is not maskable.
        Add<Image>("outside", viewport.Transform, new Rect(0, 150, 50, 50));
        var unmasked = Add<Image>("not maskable", viewport.Transform, new Rect(0, 150, 50, 50));
        unmasked.Maskable = false;
        Host.Step();

        Assert.Equal(new[] { "viewport", "partly", "not maskable" }, Frame.SourceNames());
        Assert.Null(Frame[0].Clip); // the mask's own graphic is not clipped by it
        // The inner mask's clip is its rectangle inside the outer one, in screen pixels (y down).
        Assert.Equal(new Rect(150, 100, 50, 100), Frame[1].Clip);
        Assert.Null(Frame[2].Clip);
        // The clipped graphic keeps its whole mesh; the clip rectangle cuts it when it is painted.
        Assert.Equal(new Rect(140, 160, 30, 30), Frame[1].Bounds);
        Assert.Same(partly, Frame[1].Source);
    }

    [Fact]
    public void An_image_mask_writes_its_bit_draws_its_children_inside_and_clears_the_bit_after_them()
    {
        var outer = Add<Image>("outer", _canvas.Transform, new Rect(0, 0, 200, 200));
        outer.SceneObject.AddComponent<Mask>();
        var inner = Add<Image>("inner", outer.Transform, new Rect(10, 10, 100, 100));
        // A mask whose graphic is hidden must still be drawn to write its stencil bit; only its
        // colour output is off, hence WritesColor false below.
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Add<Image>("deep", inner.Transform, new Rect(0, 0, 50, 50));
        Add<Image>("after", _canvas.Transform, new Rect(0, 0, 10, 10));
        Host.Step();

        // Each mask appears twice: once to set its bit before its children and once to clear it
        // after them. The clears run from the innermost outwards, so "after" meets a stencil
        // without either bit.
        Assert.Equal(new[] { "outer", "inner", "deep", "inner", "outer", "after" }, Frame.SourceNames());
        var stencils = Frame.Items.ToArray().Select(i => i.Stencil).ToArray();
        Assert.Equal(StencilState.MaskWrite(1, showGraphic: true), stencils[0]);
        // The reference 3 is both bits. Read mask 1 tests only the outer mask's bit, and write
        // mask 2 adds only the inner one, so pixels inside both masks end up holding 3.
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOperation.Replace, 1, 2, WritesColor: false), stencils[1]);
        // A child tests both bits at once and has write mask 0, so drawing it leaves the stencil
        // as it was.
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOperation.Keep, 3, 0), stencils[2]);
        Assert.Equal(StencilState.MaskClear(2), stencils[3]);
        Assert.Equal(StencilState.MaskClear(1), stencils[4]);
        Assert.Equal(StencilState.None, stencils[5]);
        // The depth counts the mask on the object asked about as well as the one above it.
        Assert.Equal(2, Mask.StencilDepth(inner.Transform));
    }

    [Fact]
    public void A_material_with_stencil_properties_sets_its_own_stencil_test()
    {
        var mask = Add<Image>("mask", _canvas.Transform, new Rect(0, 0, 100, 100));
        mask.SceneObject.AddComponent<Mask>();
        var reverse = Add<Image>("outside the hole", mask.Transform, new Rect(0, 0, 50, 50));
        var material = new Material("UI/Default");
        // What a reverse-masked image's variant writes: draw where the stencil is not the enclosing masks' value.
        foreach (var (name, value) in new[] { ("_StencilComp", 6f), ("_Stencil", 1f), ("_StencilOp", 0f), ("_StencilReadMask", 1f), ("_StencilWriteMask", 0f), ("_ColorMask", 15f) })
            material.SetFloat(name, value);
        // The material's stencil values replace the test the image would get from its place under
        // the mask. Its plain sibling below has no such material and gets the usual inside test.
        reverse.Material = material;
        var plain = Add<Image>("inside", mask.Transform, new Rect(50, 50, 50, 50));
        Host.Step();
        Assert.Equal(new StencilState(1, StencilCompare.NotEqual, StencilOperation.Keep, 1, 0), DrawnItemOf(reverse).Stencil);
        Assert.Equal(StencilState.Inside(1), DrawnItemOf(plain).Stencil);
    }

    [Fact]
    public void Items_that_do_not_overlap_share_draw_calls_across_the_hierarchy()
    {
        var atlas = new Texture2D(16, 16);
        var font = Font.BuiltIn("Arial.ttf");
        for (var row = 0; row < 10; row++)
        {
            // Rows are 28 apart and 24 high, so a button overlaps only its own label. That lets
            // later buttons move ahead of earlier labels without changing the picture.
            var button = Add<Image>("button" + row, _canvas.Transform, new Rect(10, 10 + row * 28, 200, 24));
            button.Sprite = Sprite.FromTexture(atlas);
            var label = Add<Text>("label" + row, button.Transform, new Rect(0, 0, 200, 24));
            (label.Font, label.Content) = (font, "row " + row);
        }
        Host.Step();
        Assert.Equal(20, Frame.Count);
        Assert.Equal(2, Frame.Batches.Count); // every button, then every label
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "button" + i).Concat(Enumerable.Range(0, 10).Select(i => "label" + i)),
            Frame.BatchItems.ToArray().Select(i => Frame[i].Source.Name));

        // Overlapping items of other states keep their order: a solid image over the first label.
        Add<Image>("cover", _canvas.Transform, new Rect(10, 10, 50, 24));
        Host.Step();
        var order = Frame.BatchItems.ToArray().Select(i => Frame[i].Source.Name).ToList();
        Assert.True(order.IndexOf("cover") > order.IndexOf("label0"));
        // The cover has no sprite, so it cannot join the atlas buttons, and it must follow the
        // label beneath it. That makes a third batch.
        Assert.Equal(3, Frame.Batches.Count);
    }

    [Fact]
    public void Canvas_groups_fade_what_is_below_them()
    {
        var panel = Add<CanvasGroup>("panel", _canvas.Transform, new Rect(0, 0, 100, 100));
        panel.Alpha = 0.5f;
        var inner = Add<CanvasGroup>("inner", panel.Transform, new Rect(0, 0, 100, 100));
        inner.Alpha = 0.5f;
        var image = Add<Image>("image", inner.Transform, new Rect(0, 0, 10, 10));
        // Nested groups multiply: 0.5 × 0.5 × 255 is 63.75, rounded to 64. Once the inner group
        // ignores its parents only its own 0.5 counts, 127.5 rounded to 128.
        Assert.Equal(64, DrawnItemOf(image).VertexSpan[0].Color.A);
        inner.IgnoreParentGroups = true;
        Assert.Equal(128, DrawnItemOf(image).VertexSpan[0].Color.A);
        // Assigning NaN leaves the previous alpha in place, so it never reaches the vertex
        // colours.
        panel.Alpha = float.NaN;
        Assert.Equal(0.5f, panel.Alpha);
    }

    [Fact]
    public void A_group_clipper_or_material_modifier_added_after_a_frame_applies_the_next_frame()
    {
        var panel = Add<Image>("panel", _canvas.Transform, new Rect(0, 0, 100, 100));
        // Reaches 10 units beyond the panel's corner, so the mask added later clips it instead of
        // dropping it.
        var image = Add<Image>("image", panel.Transform, new Rect(90, 90, 20, 20));
        // This first look draws the image before the components exist. The later look then proves
        // that adding them to objects already drawn is noticed.
        Assert.Equal((255, (Rect?)null, (Material?)null), Seen());

        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask2D>();
        var swap = image.SceneObject.AddComponent<MaterialSwap>();
        Assert.Equal((128, (Rect?)new Rect(0, 200, 100, 100), swap.Material), Seen());

        // A disabled modifier is passed over, so the item goes back to the image's own material,
        // which is null.
        swap.Enabled = false;
        Assert.Null(Seen().Material);
        return;

        (int Alpha, Rect? Clip, Material? Material) Seen()
        {
            var item = DrawnItemOf(image);
            return (item.VertexSpan[0].Color.A, item.Clip, item.Material);
        }
    }

    /// <summary>
    /// Ignores the base material, null included, and hands out one fixed instance, so the test can
    /// recognise it in the draw item.
    /// </summary>
    private sealed class MaterialSwap : Behaviour, IMaterialModifier
    {
        public Material Material { get; } = new("UI/Swapped");

        public Material GetModifiedMaterial(Material? baseMaterial) => Material;
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_at_its_own_order()
    {
        var window = NewCanvas("window", order: 10);
        var popup = Add<Image>("popup", window.Transform, new Rect(0, 0, 10, 10));
        // Sits on the popup's own object, so the popup image belongs to the nested canvas too and
        // moves with it. Until sorting is overridden the canvas keeps its place in the hierarchy,
        // before "window image".
        var nested = popup.SceneObject.AddComponent<Canvas>();
        Add<Image>("in popup", popup.Transform, new Rect(0, 0, 5, 5));
        Add<Image>("window image", window.Transform, new Rect(0, 0, 10, 10));
        var other = NewCanvas("other", order: 11);
        Add<Image>("other image", other.Transform, new Rect(0, 0, 10, 10));
        Host.Step();
        Assert.Equal(new[] { "popup", "in popup", "window image", "other image" }, Frame.SourceNames());

        nested.OverrideSorting = true;
        // 12 is above the other canvas's 11, so the popup leaves its window's order of 10 and
        // draws over both.
        nested.SortingOrder = 12;
        Host.Step();
        Assert.Equal(new[] { "window image", "other image", "popup", "in popup" }, Frame.SourceNames());
    }
}
