using Halyard.DevTool.Content;

namespace Halyard.Client.Tests;

/// <summary>
/// The sample world map in a real window on Xvfb (`--show-window WorldMap`), driven by xdotool: a drag pans the
/// picture by as much as the pointer moved, and the wheel zooms it out about the pointer. The player's castle is
/// the landmark: it opens in the middle of the window, and its red roof is found again in each screenshot.
/// </summary>
[Trait("Category", "Window")]
public sealed class WorldMapWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-world-map-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Dragging_pans_the_map_and_the_wheel_zooms_it_about_the_pointer()
    {
        var package = BuildPackage();
        var untouched = Run(package, "untouched", "");
        // Past the drag threshold first (the pan counts from there), then 150 left and 240 up, held still before the
        // release so nothing coasts on.
        var dragged = Run(package, "dragged", """
            xdotool mousemove --window "$wid" 300 700; sleep 0.2
            xdotool mousedown 1; sleep 0.1
            xdotool mousemove --window "$wid" 300 680; sleep 0.1
            for step in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $((300 - step * 25)) $((680 - step * 40)); sleep 0.05; done
            sleep 0.7; xdotool mouseup 1; sleep 0.5
            """);
        // Seven notches down over (200, 400): 1.1^-7 of the size.
        var wheeled = Run(package, "wheeled", """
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

    private string BuildPackage()
    {
        var package = Path.Combine(_folder, "Package");
        var content = Path.Combine(RepositoryScripts.Root, "content");
        var build = ContentBuilder.Build(new ContentBuildOptions(content, package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        foreach (var folder in new[] { "Lua", "Setting" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(package, folder, Path.GetRelativePath(Path.Combine(content, folder), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        return package;
    }

    /// <summary>Opens the world map, runs <paramref name="actions"/> against its window, asks it to stop and returns its last frame.</summary>
    private Screenshot Run(string package, string name, string actions)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var log = Path.Combine(_folder, name + ".log");
        var (exit, stdout, stderr) = ClientProcess.DriveInWindow(
            $"--package '{package}' --data '{Path.Combine(_folder, "data-" + name)}' --show-window WorldMap --screenshot '{shot}'", log, actions);
        Assert.True(exit == 0, $"the run '{name}' exited with {exit}:\n{stdout}\n{stderr}");
        var lines = File.ReadAllText(log);
        Assert.Contains("Game: world map shown, 1200 x 1200 cells", lines);
        Assert.DoesNotContain("[error]", lines);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), $"halyard-world-map-{name}.png"), overwrite: true);
        return new Screenshot(shot);
    }
}
