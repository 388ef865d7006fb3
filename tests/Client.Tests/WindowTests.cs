using Halyard.Host;
using Halyard.Host.Raylib;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Client.Tests;

/// <summary>The real client in a real window on Xvfb: what the screen shows after 60 frames.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_window_shows_the_frame_rate_read_out_at_the_top_left_over_the_background()
    {
        var shot = Path.Combine(_folder, "shot.png");
        var log = Path.Combine(_folder, "client.log");
        var (exit, _, stderr) = ClientProcess.RunInWindow(
            "--frames", "60", "--screenshot", shot, "--log", log, "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 0, $"the client exited with {exit}:\n{stderr}");
        Assert.Contains("Frame loop stopped after 60 frames", File.ReadAllText(log));

        var image = new Screenshot(shot);
        Assert.Equal((576, 1024), (image.Width, image.Height));
        var background = RaylibRenderBackend.DefaultBackground;
        var (prefix, figures) = ReadOut(image.Width, image.Height);

        // "FPS:" exactly as laid out; the changing figures after it somewhere in the rest of the read-out's
        // rectangle; background everywhere else.
        int prefixLit = 0, figuresLit = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (prefix.TryGetValue((x, y), out var coverage))
                {
                    Assert.True(Near(p, Blend(background, coverage)), $"\"FPS:\" pixel ({x}, {y}) is {p}, coverage {coverage}");
                    if (coverage > 128) prefixLit++;
                }
                else if (figures.Contains(x, y))
                {
                    if (!Near(p, Blend(background, 0))) figuresLit++;
                }
                else Assert.True(Near(p, Blend(background, 0)), $"pixel ({x}, {y}) is {p}, expected background");
            }
        Assert.True(prefixLit > 40, $"only {prefixLit} pixels of \"FPS:\" are lit");
        Assert.True(figuresLit > 20, $"only {figuresLit} pixels of the figures after \"FPS:\" are lit");
    }

    /// <summary>
    /// Where the read-out's "FPS:" lands and how much each pixel is covered, from a headless frame of the
    /// same read-out (the window must draw exactly what the shared layout and canvas pass produce), and the
    /// screen box right of it, up to the end of the read-out's rectangle, where the figures go.
    /// </summary>
    private static (Dictionary<(int X, int Y), byte> Prefix, System.Drawing.Rectangle Figures) ReadOut(int width, int height)
    {
        var screen = new HeadlessRenderBackend(width, height);
        using var host = new ManualHost(screen);
        var watcher = new FpsWatcher(0.95f);
        watcher.CacheText.Content = "FPS:";
        host.Step();
        var coverage = new Dictionary<(int, int), byte>();
        var item = screen.LastFrame.Items.ToArray().Single();
        var texture = (Halyard.Host.Assets.Texture2D)item.Texture!;
        var vertices = item.VertexSpan.ToArray();
        for (var q = 0; q < vertices.Length / 4; q++)
        {
            var quad = vertices.AsSpan(q * 4, 4).ToArray();
            int x0 = (int)quad.Min(v => v.Position.X), y0 = (int)quad.Min(v => v.Position.Y);
            int w = (int)quad.Max(v => v.Position.X) - x0, h = (int)quad.Max(v => v.Position.Y) - y0;
            int u0 = (int)Math.Round(quad.Min(v => v.Uv.X) * texture.Width), v0 = (int)Math.Round(quad.Min(v => v.Uv.Y) * texture.Height);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    coverage[(x0 + x, y0 + y)] = texture.GetPixel(u0 + x, v0 + y).A;
        }
        Assert.Equal(4 * 4, vertices.Length);
        Assert.All(coverage.Keys, p => Assert.True(p.Item1 < 60 && p.Item2 < 20, $"glyph pixel {p} is not at the top-left"));

        var corners = watcher.CacheText.RectTransform.GetWorldCorners();
        var prefixRight = coverage.Keys.Max(p => p.Item1) + 1;
        var rectRight = (int)Math.Ceiling(corners[2].X);
        var rectTop = height - (int)Math.Ceiling(corners[2].Y);
        var rectBottom = height - (int)Math.Floor(corners[0].Y);
        return (coverage, new System.Drawing.Rectangle(prefixRight, rectTop, rectRight - prefixRight, rectBottom - rectTop));
    }

    private static (byte R, byte G, byte B) Blend(Color32 background, byte alpha)
    {
        byte Mix(byte bg) => (byte)Math.Round(bg + (255 - bg) * (alpha / 255.0));
        return (Mix(background.R), Mix(background.G), Mix(background.B));
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;
}
