/*
 * Builds canvases under a ManualHost with a headless 400 x 300 screen and reads back what each
 * frame drew. NewCanvas and NewImage set up the hierarchy, a step of the host renders it, and the
 * tests compare the names, quads and textures in LastFrame. Changes made between steps show only
 * after the next step, so a test must step again before it looks.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

using Text = Halyard.Host.UI.Text;

public sealed class CanvasPassTests : IDisposable
{
    private readonly HeadlessRenderBackend _screen = new(400, 300);
    private readonly ManualHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with its own host and screen,
    /// and Dispose ends that host.
    /// </summary>
    public CanvasPassTests() => _host = new ManualHost(_screen);

    public void Dispose() => _host.Dispose();

    private static Canvas NewCanvas(string name, int order = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// With anchors and pivot at zero, the rectangle counts from the parent's bottom left corner
    /// with y upwards. Without one, the image is 10 x 10 in that corner.
    /// </summary>
    private static Image NewImage(string name, Transform parent, Rect? placeAt = null)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.RectTransform!;
        var r = placeAt ?? new Rect(0, 0, 10, 10);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = r.Min;
        rect.SizeDelta = r.Size;
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Steps one frame before reading, so each call also brings earlier changes to the screen.
    /// </summary>
    private string[] DrawnNames()
    {
        _host.Step();
        return _screen.LastFrame.SourceNames();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_in_sibling_order()
    {
        var top = NewCanvas("top", order: 5);
        var bottom = NewCanvas("bottom", order: -1);
        // Order 100 is the highest here, yet this canvas comes first: camera canvases go below
        // overlay ones whatever their number.
        var camera = NewCanvas("camera", order: 100);
        camera.RenderMode = RenderMode.ScreenSpaceCamera;
        var parent = NewImage("a", top.Transform);
        NewImage("a1", parent.Transform);
        NewImage("b", top.Transform);
        NewImage("c", bottom.Transform);
        NewImage("cam", camera.Transform);
        // Shares order 5 with the first canvas; the tie goes by when they were enabled, so this
        // one draws later.
        var later = NewCanvas("same order as top, enabled later", order: 5);
        NewImage("d", later.Transform);

        Assert.Equal(new[] { "cam", "c", "a", "a1", "b", "d" }, DrawnNames());

        // Moving the object takes its child along, so both now follow b, still with the parent
        // ahead of the child.
        parent.Transform.SetAsLastSibling();
        // From -1 to 10, which puts it above both canvases of order 5.
        bottom.SortingOrder = 10;
        Assert.Equal(new[] { "cam", "b", "a", "a1", "d", "c" }, DrawnNames());
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_disabled_canvases_are_skipped()
    {
        var canvas = NewCanvas("ui");
        var hidden = NewImage("hidden", canvas.Transform);
        NewImage("under hidden", hidden.Transform);
        var off = NewImage("off", canvas.Transform);
        var nestedOwner = NewImage("nested", canvas.Transform);
        // The nested canvas sits on the same object as an image, so switching it off later must
        // hide that image as well as the child.
        var nested = nestedOwner.SceneObject.AddComponent<Canvas>();
        NewImage("in nested", nestedOwner.Transform);
        NewImage("shown", canvas.Transform);
        var other = NewCanvas("other");
        NewImage("other image", other.Transform);

        // Deactivating an object hides its children too, whereas disabling a graphic, as on the
        // next line, concerns that graphic alone.
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;
        Assert.Equal(new[] { "nested", "in nested", "shown", "other image" }, DrawnNames());

        nested.Enabled = false;
        other.Enabled = false;
        Assert.Equal(new[] { "shown" }, DrawnNames());

        canvas.SceneObject.SetActive(false);
        // The other canvas is still disabled from the step before, so nothing at all is left.
        Assert.Empty(DrawnNames());
    }

    [Fact]
    public void Changes_to_the_hierarchy_between_frames_are_drawn_the_next_frame()
    {
        var canvas = NewCanvas("ui");
        var other = NewCanvas("other", order: 1);
        var container = SceneObject.CreateUI("container");
        container.Transform.SetParent(canvas.Transform, false);
        NewImage("in container", container.Transform);
        var a = NewImage("a", canvas.Transform);
        Assert.Equal(new[] { "in container", "a" }, DrawnNames());

        NewImage("added", canvas.Transform);
        Assert.Equal(new[] { "in container", "a", "added" }, DrawnNames());

        // An object with no behaviour of its own still hides what it holds.
        container.SetActive(false);
        Assert.Equal(new[] { "a", "added" }, DrawnNames());
        container.SetActive(true);
        Assert.Equal(new[] { "in container", "a", "added" }, DrawnNames());

        // The new canvas has order 1, so the image now draws after everything on the first one.
        a.Transform.SetParent(other.Transform, false);
        container.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "added", "in container", "a" }, DrawnNames());

        a.SceneObject.DestroyImmediate();
        // The container gets its first graphic only now and draws ahead of the child it has held
        // all along.
        container.AddComponent<Image>().Name = "container";
        Assert.Equal(new[] { "added", "container", "in container" }, DrawnNames());
    }

    [Fact]
    public void The_canvas_spans_the_screen_with_its_scale_factor_and_quads_land_in_y_down_pixels()
    {
        var canvas = NewCanvas("ui");
        canvas.ScaleFactor = 2;
        var image = NewImage("box", canvas.Transform, new Rect(10, 20, 30, 40));
        image.Color = new Color(1, 0, 0);
        _host.Step();

        // Canvas units are pixels divided by the scale factor: 400 / 2 by 300 / 2.
        Assert.Equal(new Vector2(200, 150), canvas.RectTransform.Rect.Size);
        // An image without a sprite is still drawn, as a plain coloured quad with no texture.
        Assert.Null(_screen.LastFrame[0].Texture);
        var quad = _screen.LastFrame[0].Quads().Single();
        Assert.Equal(new Color32(255, 0, 0), quad.Color);
        // The left edge is 10 x 2 = 20. The top is (20 + 40) x 2 = 120 pixels from the bottom, so
        // 180 from the top.
        Assert.Equal(new Vector2(20, 300 - 120), quad.TopLeft);
        Assert.Equal(new Vector2(80, 300 - 40), quad.BottomRight);

        _screen.ScreenWidth = 800; // a resized window is followed on the next frame
        _host.Step();
        // Only the width was changed, so 800 / 2 = 400 while the height stays at 150.
        Assert.Equal(new Vector2(400, 150), canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_text_draws_its_glyphs_from_the_font_atlas_inside_its_rectangle()
    {
        var canvas = NewCanvas("ui");
        var obj = SceneObject.CreateUI("label");
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        // Two units below the canvas's edge, so in y-down pixels the label's bottom is at 302;
        // that is the upper limit checked further down.
        rect.AnchoredPosition = new Vector2(2, -2);
        rect.SizeDelta = new Vector2(300, 20);
        var text = obj.AddComponent<Text>();
        text.Font = Font.BuiltIn("Arial.ttf");
        text.Content = "FPS: 60 确定";
        _host.Step();

        // The label draws with the font atlas as its texture, so the glyph quads are regions of
        // that one image.
        Assert.Same(text.Font!.Atlas.Texture, _screen.LastFrame.Items[0].Texture);
        var quads = _screen.LastFrame.AllQuads();
        Assert.Equal(8, quads.Length); // every character but the spaces
        Assert.All(quads, q =>
        {
            Assert.InRange(q.TopLeft.X, 2, 302);
            Assert.InRange(q.BottomRight.Y, 300 - 20, 302);
        });
        Assert.True(text.PreferredWidth > 50 && text.PreferredWidth < 300);

        var frameBefore = quads.Select(q => q.TopLeft).ToArray();
        text.Alignment = TextAnchor.UpperRight;
        _host.Step();
        // The text is narrower than its 300 unit rectangle, and the spare width moves to its left
        // when it is aligned right.
        Assert.True(_screen.LastFrame.AllQuads()[0].TopLeft.X > frameBefore[0].X + 100);
    }

    [Fact]
    public void An_image_draws_its_sprite_region_and_nothing_while_its_sprite_is_unbound()
    {
        var canvas = NewCanvas("canvas");
        var texture = new Halyard.Host.Assets.Texture2D(64, 32);
        var withSprite = NewImage("sprite", canvas.Transform);
        withSprite.Sprite = new Halyard.Host.Assets.Sprite("half", texture, new Rect(32, 0, 32, 16));
        // Replaces the 10 x 10 from NewImage with the size of the sprite's region, 32 x 16.
        withSprite.SetNativeSize();
        var unbound = NewImage("unbound", canvas.Transform);
        // Refers to an atlas that does not exist, so the sprite stays unbound and its image is
        // skipped rather than drawn as a plain quad.
        unbound.Sprite = Halyard.Host.Assets.Sprite.LateBound("no such atlas", "x");

        Assert.Equal(new[] { "sprite" }, DrawnNames());
        Assert.Same(texture, _screen.LastFrame.Items[0].Texture);
        var quad = _screen.LastFrame.AllQuads().Single();
        // The region divided by the texture size: x runs from 32 / 64 to 64 / 64, y from 0 to 16 /
        // 32.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(1, 0.5f)), (quad.UvMin, quad.UvMax));
        Assert.Equal(new Vector2(32, 16), withSprite.RectTransform.SizeDelta);
    }
}
