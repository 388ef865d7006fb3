/*
 * Runs the client for 60 frames and checks the screenshot pixel by pixel against the background
 * colour. Where the read-out may be is not written down here: a headless host of the picture's
 * size lays out the same read-out, and its rectangle bounds the lit pixels.
 */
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
    public void The_window_shows_the_frame_rate_read_out_at_the_top_right_over_the_background()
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
        var box = ReadOutBox(image.Width, image.Height);

        // The read-out's text inside its rectangle, flush with the right edge; background everywhere else.
        var lit = new List<(int X, int Y)>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                // Alpha 0 leaves the background colour as it is, so this skips bare background and
                // keeps pixels that something was drawn on.
                if (Near(image[x, y], Blend(background, 0))) continue;
                Assert.True(box.Contains(x, y), $"pixel ({x}, {y}) is {image[x, y]}, outside the read-out's {box}");
                lit.Add((x, y));
            }
        Assert.True(lit.Count > 100, $"only {lit.Count} pixels of the read-out are lit");
        // The box alone would accept text anywhere inside it. These two checks need lit pixels
        // from column 564 on and also left of column 476.
        Assert.True(lit.Max(p => p.X) >= image.Width - 12, "the read-out ends at the right edge");
        Assert.True(lit.Min(p => p.X) < image.Width - 100, "the read-out's text is there whole, \"FPS:\" and its figures");
    }

    /// <summary>The read-out's rectangle on the screen, from a headless frame of the same read-out.</summary>
    private static System.Drawing.Rectangle ReadOutBox(int width, int height)
    {
        using var host = new ManualHost(new HeadlessRenderBackend(width, height));
        var watcher = new FpsWatcher(0.95f);
        // The watcher is created while the host exists, and a frame is stepped before its corners
        // are read.
        host.Step();
        var corners = watcher.CacheText.RectTransform.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right. Edges are rounded outwards so
        // partly covered pixels count as inside.
        int left = (int)Math.Floor(corners[0].X), right = (int)Math.Ceiling(corners[2].X);
        // World y grows upwards and picture rows downwards, hence the subtraction: an upper edge
        // at 1020.4 rounds up to 1021 and gives row 1024 - 1021 = 3.
        int top = height - (int)Math.Ceiling(corners[2].Y), bottom = height - (int)Math.Floor(corners[0].Y);
        return new System.Drawing.Rectangle(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// Lays white over the background at the given alpha: a channel of 100 at alpha 51 becomes 100
    /// + 155 * 0.2 = 131.
    /// </summary>
    private static (byte R, byte G, byte B) Blend(Color32 background, byte alpha)
    {
        byte Mix(byte bg) => (byte)Math.Round(bg + (255 - bg) * (alpha / 255.0));
        return (Mix(background.R), Mix(background.G), Mix(background.B));
    }

    /// <summary>
    /// Each channel may differ by up to 3: 100 matches 97 but not 96. Bytes are subtracted as int,
    /// so a negative difference doesn't wrap.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;
}
