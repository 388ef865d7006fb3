/*
 * Checks visual components by what they leave behind after a frame: drawn vertices and stencil
 * state from the headless renderer, or the placement, scale and active state of objects. Tests
 * build their objects with Add under one shared canvas, and Drawn steps a frame before it looks up
 * what an object drew. The expected pixels rest on the 400 x 800 screen set up here, where an
 * object with no position of its own sits around (200, 400). Text, images and windows use the same
 * canvas, so a test that changes the screen or adds a scaler does so before the component under
 * test is added.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Shell.Tests.Visual;

/// <summary>
/// Each visual component's effect on what the frame draws, one table per family: mesh effects (the vertices of
/// the drawn item), images (geometry and stencil), and the components that arrange objects (placement, scale,
/// activation).
/// </summary>
public sealed class VisualComponentTests : IDisposable
{
    private readonly HostScope _scope = new(renderer: new HeadlessRenderBackend(400, 800));
    private readonly Canvas _canvas;

    public VisualComponentTests()
    {
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The frame drawn last, so a change made since the last step is not in it yet.
    /// </summary>
    private DrawList Frame => ((HeadlessRenderBackend)_scope.Runtime.Renderer).LastFrame;

    /// <summary>
    /// Parent and size are set before the component is added, so it finds both in place from the
    /// start. Without a parent given, the object goes straight under the canvas.
    /// </summary>
    private T Add<T>(string name, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent ?? _canvas.Transform, worldPositionStays: false);
        obj.RectTransform!.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Moves the host on by one frame at each call, so changes made just before are included. Gives
    /// the first item drawn by this source, or null when it drew nothing.
    /// </summary>
    private DrawItem? Drawn(HostObject source)
    {
        _scope.Step();
        foreach (var item in Frame.Items)
            if (item.Source == source) return item;
        return null;
    }

    // --- mesh effects: an image 100 x 40 in the middle of the 400 x 800 screen (x 150..250, y 380..420 in pixels, y down).

    public static TheoryData<string, float[]> MeshEffects => new()
    {
        // effect, then per corner (bottom-left, top-left, top-right, bottom-right): x, y on screen and the red channel
        { "none", [150, 420, 255, 150, 380, 255, 250, 380, 255, 250, 420, 255] },
        { "gradient", [150, 420, 0, 150, 380, 255, 250, 380, 255, 250, 420, 0] },
        // Slant 0.7 per unit right of the middle: the left edge drops 35, the right rises 35 (up is smaller y on screen).
        { "slant", [150, 455, 255, 150, 415, 255, 250, 345, 255, 250, 385, 255] },
    };

    [Theory]
    [MemberData(nameof(MeshEffects))]
    public void Mesh_effects_recolour_or_slant_the_drawn_vertices(string effect, float[] corners)
    {
        var image = Add<Image>("Glyph", new Vector2(100, 40));
        if (effect == "gradient")
        {
            var gradient = image.SceneObject.AddComponent<FontGradient>();
            // White on top and half green below differ in red, 255 against 0, so the red channel
            // alone tells the two edges apart in the table.
            gradient.SetTopColor(Color.White);
            gradient.SetBottomColor(new Color(0, 0.5f, 0, 0.5f));
        }
        if (effect == "slant") image.SceneObject.AddComponent<RectText>();
        var vertices = Drawn(image)!.Value.VertexSpan.ToArray();
        // The table holds three numbers per corner, so corner k starts at index 3k.
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(corners[k * 3], vertices[k].Position.X, 2);
            Assert.Equal(corners[k * 3 + 1], vertices[k].Position.Y, 2);
            Assert.Equal(corners[k * 3 + 2], vertices[k].Color.R);
        }
        // The gradient blends alpha as well: 0.5 x 255 is 127.5, which rounds to 128.
        if (effect == "gradient") Assert.Equal((byte)128, vertices[0].Color.A);
    }

    [Fact]
    public void A_gradient_on_one_glyph_of_text_colours_its_bottom_and_top_and_a_flat_mesh_takes_the_top_colour()
    {
        var text = Add<Text>("Label", new Vector2(200, 60));
        text.Font = Font.BuiltIn("Arial.ttf");
        text.FontSize = 40;
        // With a single glyph the highest and lowest vertices are that glyph's own edges, so they
        // carry the pure end colours and no blend.
        text.Content = "H";
        var gradient = text.SceneObject.AddComponent<FontGradient>();
        gradient.SetTopColor(new Color(1, 0, 0));
        gradient.SetBottomColor(new Color(0, 0, 1));
        var v = Drawn(text)!.Value.VertexSpan.ToArray();
        // Screen y runs downwards, so the largest y is the bottom.
        var bottom = v.MaxBy(x => x.Position.Y);
        var top = v.MinBy(x => x.Position.Y);
        Assert.Equal((0, 0, 255), (bottom.Color.R, bottom.Color.G, bottom.Color.B));
        Assert.Equal((255, 0, 0), (top.Color.R, top.Color.G, top.Color.B));

        var flat = Add<Image>("Flat", new Vector2(100, 0));
        flat.SceneObject.AddComponent<FontGradient>().SetTopColor(new Color(0, 1, 0));
        // The four vertices all have y = 0, which leaves no height to blend over. ModifyMesh is
        // called by hand to hand it exactly this mesh, and the vertices start with a default
        // colour, so the green can only come from the gradient.
        var mesh = new VertexHelper();
        mesh.AddQuad(new UIVertex(Vector3.Zero, default, default), new UIVertex(Vector3.UnitX, default, default),
            new UIVertex(Vector3.UnitX * 2, default, default), new UIVertex(Vector3.UnitX * 3, default, default));
        flat.GetComponent<FontGradient>()!.ModifyMesh(mesh);
        Assert.All(mesh.Vertices.ToArray(), x => Assert.Equal(new Color32(0, 255, 0), x.Color));
    }

    [Fact]
    public void A_mesh_effect_turned_off_gives_the_plain_mesh_back()
    {
        var image = Add<Image>("Glyph", new Vector2(100, 40));
        var slant = image.SceneObject.AddComponent<RectText>();
        Assert.Equal(455, Drawn(image)!.Value.VertexSpan[0].Position.Y, 2);
        // Turning the effect off has to make the image rebuild its mesh: the bottom-left corner
        // returns from 455 to 420 on the next frame.
        slant.Enabled = false;
        Assert.Equal(420, Drawn(image)!.Value.VertexSpan[0].Position.Y, 2);
    }

    // --- images

    [Fact]
    public void An_empty_image_draws_nothing_and_still_takes_hits()
    {
        var empty = Add<EmptyImage>("Hit", new Vector2(100, 100));
        Assert.Null(Drawn(empty));
        var system = new SceneObject("EventSystem").AddComponent<Halyard.Host.UI.Events.EventSystem>();
        _canvas.SceneObject.AddComponent<Halyard.Host.UI.Events.GraphicRaycaster>();
        _scope.Step();
        // The point is the middle of the screen, inside the image's 150..250 by 350..450 area. The
        // image has to be found here although it added nothing to the frame.
        Assert.Contains(system.RaycastAll(new Vector2(200, 400)), hit => hit.GameObject == empty.SceneObject);
    }

    /// <summary>
    /// Nested masks each set one more stencil bit: one mask gives 1, two give 1 + 2 = 3. An image
    /// that is not maskable ignores the mask around it, and one that is itself a mask must not use
    /// the reversed test.
    /// </summary>
    public static TheoryData<int, bool, bool, string> Reversed => new()
    {
        // masks around it, maskable, a mask of its own, what it draws with
        { 0, true, false, "plain" },
        { 1, true, false, "not 1" },
        { 2, true, false, "not 3" },
        { 1, false, false, "plain" },
        { 1, true, true, "mask" },
    };

    [Theory]
    [MemberData(nameof(Reversed))]
    public void A_reverse_masked_image_draws_where_its_masks_are_not(int masks, bool maskable, bool ownMask, string expected)
    {
        // Each mask becomes the parent of the next, so the count is the nesting depth and not a
        // number of siblings.
        var parent = _canvas.Transform;
        for (var i = 0; i < masks; i++)
        {
            var shape = Add<Image>("Mask" + i, new Vector2(300, 300), parent);
            shape.SceneObject.AddComponent<Mask>();
            parent = shape.Transform;
        }
        var image = Add<ReverseMaskedImage>("Reverse", new Vector2(100, 100), parent);
        image.Maskable = maskable;
        if (ownMask) image.SceneObject.AddComponent<Mask>();
        var stencil = Drawn(image)!.Value.Stencil;
        switch (expected)
        {
            case "plain":
                Assert.Equal(StencilState.None, stencil);
                break;
            case "mask":
                Assert.NotEqual(StencilCompare.NotEqual, stencil.Compare);
                break;
            default:
                // Cuts off the four characters "not " and reads the reference value. NotEqual
                // draws where the stencil differs from the full set of mask bits, and Keep leaves
                // the stencil as the masks wrote it.
                var reference = int.Parse(expected[4..]);
                Assert.Equal(new StencilState(reference, StencilCompare.NotEqual, StencilOperation.Keep, (byte)reference, 0), stencil);
                break;
        }
    }

    // --- arranging objects

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1)]
    public void An_underline_spans_the_text_and_keeps_to_its_aligned_end_as_the_text_grows(TextAnchor alignment, float end)
    {
        var text = Add<Text>("Link", new Vector2(300, 40));
        text.Font = Font.BuiltIn("Arial.ttf");
        text.FontSize = 24;
        text.Alignment = alignment;
        text.Color = new Color(0.2f, 0.4f, 1);
        text.Content = "Terms";
        var underline = text.SceneObject.AddComponent<UnderLine>();
        underline.with = 3;
        _scope.Step(2);
        // The component creates its own line image, so it is read after frames have been stepped.
        var line = underline.img!;
        Assert.Equal("under_line", line.SceneObject.Name);
        Assert.Equal(text.Color, line.Color);
        AssertLine(text, line, end);
        // A longer text makes the line wider. Only the aligned end may stay where it was, which
        // the second AssertLine checks.
        text.Content = "Terms of service";
        _scope.Step(2);
        AssertLine(text, line, end);
        var item = Drawn(line)!.Value;
        Assert.Equal(3, item.Bounds.Height, 1);
    }

    /// <summary>
    /// Compares the line with the text in the text's own space. The width must match the preferred
    /// width of the content, not the 300 of the rectangle: a right-aligned line ends at the
    /// rectangle's right edge and starts wherever the content begins.
    /// </summary>
    private static void AssertLine(Text text, RawImage line, float end)
    {
        var rect = line.RectTransform;
        Assert.Equal(text.PreferredWidth, rect.Rect.Width, 2);
        Assert.Equal(3, rect.Rect.Height, 2);
        // The line's bottom lies on the text's bottom edge, its aligned end at the text's same end.
        var textRect = text.RectTransform.Rect;
        // Goes from the line's space to world space and back into the text's, so the check holds
        // whatever pivot and anchors the line uses.
        var lineInText = text.RectTransform.InverseTransformPoint(rect.TransformPoint(new Vector3(rect.Rect.X + rect.Rect.Width * end, rect.Rect.Y, 0)));
        Assert.Equal(textRect.X + textRect.Width * end, lineInText.X, 2);
        Assert.Equal(textRect.Y, lineInText.Y, 2);
    }

    [Fact]
    public void SetOrder_draws_one_above_its_window_as_soon_as_the_window_gets_its_order()
    {
        var window = new SceneObject("Window");
        window.AddComponent<RectTransform>();
        var windowCanvas = window.AddComponent<Canvas>();
        window.AddComponent<NormalUISetting>();
        var nested = Add<Canvas>("Nested", new Vector2(10, 10), window.Transform);
        // Without this a nested canvas would sort along with its parent and an order of its own
        // would have no effect.
        nested.OverrideSorting = true;
        nested.SceneObject.AddComponent<SetOrder>();
        _scope.Step(3);
        // Three frames pass with the window still at order 0 and the nested canvas is left alone.
        // Once the window gets 12, a single frame brings it to 13.
        Assert.Equal(0, nested.SortingOrder);
        windowCanvas.SortingOrder = 12;
        _scope.Step();
        Assert.Equal(13, nested.SortingOrder);
    }

    /// <summary>
    /// The world scale is the window's times the object's own. At window scale 1 the object's 2
    /// stays. At 0.001 its own scale is set to keep, so 2 becomes 1 and the result is 0.001; with
    /// keep 1.5 it is 0.0015.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, 2f)]
    [InlineData(0.001f, 1f, 2f, 0.001f)]
    [InlineData(0.001f, 1.5f, 1f, 0.0015f)]
    public void KeepScale_leaves_an_object_alone_while_its_window_is_shown_and_holds_it_once_the_window_shrank_away(
        float windowScale, float keep, float ownScale, float expectedWorld)
    {
        var window = Add<UIWindowAsset>("Window", new Vector2(100, 100));
        window.Transform.LocalScale = new Vector3(windowScale);
        var obj = Add<KeepScale>("Badge", new Vector2(10, 10), window.Transform);
        obj.Scale = keep;
        obj.Transform.LocalScale = new Vector3(ownScale);
        _scope.Step(2);
        Assert.Equal(expectedWorld, obj.Transform.LossyScale.X, 5);
    }

    /// <summary>
    /// At window scale 1 even 3 stays, though it is above the maximum of 1.5. At 0.001 the own
    /// scale is clamped: 3 becomes 1.5, 0.1 becomes 0.5, and 1 lies within the limits and is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 3f)]
    [InlineData(0.001f, 3f, 0.0015f)]
    [InlineData(0.001f, 0.1f, 0.0005f)]
    [InlineData(0.001f, 1f, 0.001f)]
    public void KeepScaleLimit_clamps_the_scale_between_its_limits_once_the_window_shrank_away(float windowScale, float ownScale, float expectedWorld)
    {
        var window = Add<UIWindowAsset>("Window", new Vector2(100, 100));
        window.Transform.LocalScale = new Vector3(windowScale);
        var obj = SceneObject.CreateUI("Badge");
        obj.Transform.SetParent(window.Transform, worldPositionStays: false);
        obj.Transform.LocalScale = new Vector3(ownScale);
        // Switched off while the component is added, so that Min and Max are set before it first
        // becomes active with them.
        obj.SetActive(false);
        var limit = obj.AddComponent<KeepScaleLimit>();
        (limit.Min, limit.Max) = (0.5f, 1.5f);
        obj.SetActive(true);
        _scope.Step(2);
        Assert.Equal(expectedWorld, obj.Transform.LossyScale.X, 5);
    }

    [Theory]
    [InlineData(400, 800, 0f)]
    [InlineData(600, 800, -200f)]
    public void FillLayerView_stretches_its_bars_with_insets_by_the_screen_shape(int width, int height, float a)
    {
        ((HeadlessRenderBackend)_scope.Runtime.Renderer).ScreenWidth = width;
        ((HeadlessRenderBackend)_scope.Runtime.Renderer).ScreenHeight = height;
        var view = SceneObject.CreateUI("Fill");
        view.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        var left = Add<RawImage>("Left", Vector2.One, view.Transform);
        var right = Add<RawImage>("Right", Vector2.One, view.Transform);
        var fill = view.AddComponent<FillLayerView>();
        (fill.left, fill.right) = (left, right);
        _scope.Step();
        // The two bars mirror each other. On the 600-wide screen a is -200, so the left bar's
        // OffsetMin.X is -200 and the right bar's OffsetMax.X is 200; the 1024 side does not
        // depend on the screen.
        Assert.Equal((new Vector2(a, 0), new Vector2(-1024, 0)), (left.RectTransform.OffsetMin, left.RectTransform.OffsetMax));
        Assert.Equal((new Vector2(1024, 0), new Vector2(-a, 0)), (right.RectTransform.OffsetMin, right.RectTransform.OffsetMax));
    }

    /// <summary>
    /// The axis ratios are 400 / 720 = 0.556 for the width and 800 / 1280 = 0.625 for the height.
    /// Matching the width gives 0.625 / 0.556 = 1.125, matching the height gives 0.889, and at 0.5
    /// the panel keeps scale 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 800f / 1280 / (400f / 720))]
    [InlineData(1f, 400f / 720 / (800f / 1280))]
    [InlineData(0.5f, 1f)]
    public void CutPanel_scales_by_the_unmatched_axis_against_the_matched_one(float match, float expected)
    {
        var scaler = _canvas.SceneObject.AddComponent<MyScaler>();
        scaler.m_ReferenceResolution = new Vector2(720, 1280);
        scaler.m_MatchWidthOrHeight = match;
        var panel = Add<CutPanel>("Panel", new Vector2(100, 100));
        _scope.Step();
        Assert.Equal(expected, panel.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Rotate_spins_about_y_at_100_degrees_a_second()
    {
        var spinner = Add<Rotate>("Spinner", new Vector2(50, 50));
        // 30 frames of 1/60 second make half a second, hence 50 degrees. A turn below 90 about y
        // alone reads back from the quaternion as the same angle.
        _scope.Host.StepFrames(30, 1f / 60);
        var y = Halyard.Host.Tweens.EulerAngles.FromQuaternion(spinner.Transform.LocalRotation).Y;
        Assert.Equal(50, y, 1);
    }

    [Fact]
    public void RkSwitch_shows_exactly_the_chosen_object_of_its_items_or_of_its_children()
    {
        var holder = Add<RkSwitch>("Tabs", Vector2.One);
        var children = Enumerable.Range(0, 3).Select(i => Add<RectTransform>("Tab" + i, Vector2.One, holder.Transform).SceneObject).ToArray();
        holder.Switch(children[1]);
        Assert.Equal([false, true, false], children.Select(c => c.ActiveSelf));
        // An object that is not among the children matches none of them, so all are switched off.
        holder.Switch(new SceneObject("stranger"));
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        // Once Items is set, SetActive works on those objects and not on the children. The middle
        // tab is not in Items and keeps the off state from the switch before.
        holder.Items = [children[0], children[2]];
        holder.SetActive(true);
        Assert.Equal([true, false, true], children.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void RkSwitchEx_shows_the_named_groups_after_hiding_the_others_and_an_unknown_name_hides_them_all()
    {
        var switcher = Add<RkSwitchEx>("Pages", Vector2.One);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var both = new SceneObject("both");
        // The object both belongs to the two groups. Switching to A has to hide B's items first
        // and show A's afterwards; the other way round, hiding B would switch it off again.
        switcher.Groups = [new RkItemGroup { name = "A", items = [a, both] }, new RkItemGroup { name = "B", items = [b, both] }];
        _scope.Step();
        Assert.Contains(_scope.Infos, l => l == "RkSwitchEx:RkSwitchEx");
        switcher.Switch("A");
        Assert.Equal((true, false, true), (a.ActiveSelf, b.ActiveSelf, both.ActiveSelf));
        switcher.Switch("none");
        Assert.Equal((false, false, false), (a.ActiveSelf, b.ActiveSelf, both.ActiveSelf));
    }
}
