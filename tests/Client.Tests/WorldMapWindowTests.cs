namespace Halyard.Client.Tests;

/// <summary>
/// The sample world map in a real window on Xvfb (`--show-window WorldMap`), driven by xdotool: a drag pans the
/// picture by as much as the pointer moved, and the wheel zooms it out about the pointer. The player's castle is
/// the landmark: it opens in the middle of the window, and its red roof is found again in each screenshot.
/// </summary>
[Trait("Category", "Window")]
public sealed class WorldMapWindowTests : IDisposable
{
    private readonly WorldMapWindow _window = new();

    public void Dispose() => _window.Dispose();

    [Fact]
    public void Dragging_pans_the_map_and_the_wheel_zooms_it_about_the_pointer()
    {
        var untouched = Run("untouched", "");
        // Past the drag threshold first (the pan counts from there), then 150 left and 240 up, held still before the
        // release so nothing coasts on.
        var dragged = Run("dragged", """
            xdotool mousemove --window "$wid" 300 700; sleep 0.2
            xdotool mousedown 1; sleep 0.1
            xdotool mousemove --window "$wid" 300 680; sleep 0.1
            for step in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $((300 - step * 25)) $((680 - step * 40)); sleep 0.05; done
            sleep 0.7; xdotool mouseup 1; sleep 0.5
            """);
        // Seven notches down over (200, 400): 1.1^-7 of the size.
        var wheeled = Run("wheeled", """
            xdotool mousemove --window "$wid" 200 400; sleep 0.2
            for n in 1 2 3 4 5 6 7; do xdotool click 5; sleep 0.08; done
            sleep 0.8
            """);

        var (home, homeArea) = Roof(untouched, "untouched");
        Assert.InRange(home.X, 280, 296);
        Assert.InRange(home.Y, 480, 520);
        var (moved, movedArea) = Roof(dragged, "dragged");
        Assert.InRange(moved.X - home.X, -153, -147);
        Assert.InRange(moved.Y - home.Y, -243, -237);
        Assert.InRange(movedArea, homeArea * 0.9, homeArea * 1.1);
        var zoom = MathF.Pow(1.1f, -7);
        var (zoomed, zoomedArea) = Roof(wheeled, "wheeled");
        Assert.InRange(zoomed.X, 200 + (home.X - 200) * zoom - 3, 200 + (home.X - 200) * zoom + 3);
        Assert.InRange(zoomed.Y, 400 + (home.Y - 400) * zoom - 3, 400 + (home.Y - 400) * zoom + 3);
        Assert.InRange(zoomedArea / homeArea, zoom * zoom * 0.7, zoom * zoom * 1.3);
    }

    /// <summary>The middle and the pixel count of the castles' red roofs, as the screenshot shows them.</summary>
    private static ((float X, float Y) Middle, double Area) Roof(Screenshot picture, string name)
    {
        double x = 0, y = 0;
        var count = 0;
        for (var py = 90; py < picture.Height - 90; py++)
            for (var px = 0; px < picture.Width; px++)
            {
                var (r, g, b) = picture[px, py];
                if (Math.Abs(r - 0x9E) > 14 || Math.Abs(g - 0x42) > 14 || Math.Abs(b - 0x34) > 14) continue;
                x += px;
                y += py;
                count++;
            }
        Assert.True(count > 20, $"no castle roof in the {name} picture");
        return (((float)(x / count), (float)(y / count)), count);
    }

    private Screenshot Run(string name, string actions) => _window.Run(name, actions).Picture;
}
