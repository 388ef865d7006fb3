/*
 * Checks that a Text is laid out again when something relevant changes and costs no allocation
 * when nothing does. The constructor builds one 200 x 100 label on a 576 x 1024 headless screen;
 * tests change it, step the host and count or measure the glyph quads of the last frame.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.Rendering;
using Halyard.Host.Text;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.UI;

using Text = Halyard.Host.UI.Text;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessRenderBackend _screen = new(576, 1024);
    private readonly ManualHost _host;
    private readonly Text _text;

    public TextTests()
    {
        _host = new ManualHost(_screen);
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        var obj = SceneObject.CreateUI("label");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.RectTransform!.SizeDelta = new Vector2(200, 100);
        _text = obj.AddComponent<Text>();
        _text.Font = Font.BuiltIn("Arial.ttf");
    }

    public void Dispose() => _host.Dispose();

    private float GlyphHeight()
    {
        // Needs at least one drawn glyph. Screen y runs down, so bottom minus top is positive.
        var quad = _screen.LastFrame.AllQuads()[0];
        return quad.BottomRight.Y - quad.TopLeft.Y;
    }

    [Fact]
    public void An_unchanged_text_is_drawn_every_frame_without_allocating()
    {
        _text.Content = "FPS: 60 确定";
        // These frames let the first layout do its allocating before the counter is read.
        _host.StepFrames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six visible characters and two Chinese ones make eight quads; spaces produce none.
        Assert.Equal(8, _screen.LastFrame.AllQuads().Length);
    }

    [Fact]
    public void Changes_to_content_size_or_rectangle_lay_the_text_out_again()
    {
        _text.Content = "one";
        _host.Step();
        Assert.Equal(3, _screen.LastFrame.AllQuads().Length);
        var oneWidth = _text.PreferredWidth;

        _text.Content = "one two three";
        _host.Step();
        Assert.Equal(11, _screen.LastFrame.AllQuads().Length);
        Assert.True(_text.PreferredWidth > oneWidth * 3);

        var height = _text.PreferredHeight;
        _text.RectTransform.SizeDelta = new Vector2(_text.PreferredWidth / 2, 100);
        // Read without a step in between, so the preferred height must follow the new width at
        // once.
        Assert.True(_text.PreferredHeight > height * 1.5f, "a narrower rectangle wraps into more lines");

        var glyphHeight = GlyphHeight();
        _text.FontSize = 28;
        _host.Step();
        // The first glyph is "o" both times, so the ratio reflects only the font size.
        Assert.True(GlyphHeight() > glyphHeight * 1.6f);

        _text.Font = null;
        _host.Step();
        Assert.Equal(0, _screen.LastFrame.Count);
        // Without a font nothing is drawn and the text measures zero, with no exception.
        Assert.Equal(0, _text.PreferredWidth);
    }
}
