/*
 * Builds the sample content once, runs the client twice on that package and compares the two final
 * screenshots. The first run gets no input and serves as the baseline; the second is driven by a
 * shell script of xdotool commands. Run starts the client, checks its exit code and log and loads
 * the picture, and the small pixel helpers then decide whether a region changed or has the
 * expected colour. The pixel positions belong to the sample's layout, so moving a control there
 * means changing them here.
 */
using Halyard.DevTool.Content;

namespace Halyard.Client.Tests;

/// <summary>
/// The controls sample window operated with a real pointer: xdotool clicks the button, drags the slider's handle
/// and turns the wheel over the list in the client's window on Xvfb, and the screenshot taken when the client is
/// asked to stop shows each effect against an untouched run.
/// </summary>
[Trait("Category", "Window")]
public sealed class ControlsWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-controls-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Window pixels (576 x 1024, origin top-left) of the sample's layout: the panel is centred.
    private const string Button = "188 152";
    /// <summary>
    /// The drag starts here and stays at y 352 while x goes up to 480, so it passes the pixel at
    /// 330, 352 whose colour is checked afterwards.
    /// </summary>
    private const string SliderHandle = "149 352";
    private const string List = "288 757";

    [Fact]
    public void Clicking_dragging_and_scrolling_in_the_window_change_what_it_shows()
    {
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryRoot(), "content"), package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));

        var untouched = Run(package, "untouched", actions: "");
        // C# fills in the braces, while $wid and $x are left for the shell; wid must be set by the
        // script that runs these actions. The pauses give the client time to see a press, a move
        // and a release as separate events. Button 5 is the wheel turned down.
        var operated = Run(package, "operated", actions: $"""
            xdotool mousemove --window "$wid" {Button}; sleep 0.2
            xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.2
            xdotool mousemove --window "$wid" {SliderHandle}; sleep 0.2
            xdotool mousedown 1; sleep 0.1
            for x in 180 240 300 360 420 480; do xdotool mousemove --window "$wid" $x 352; sleep 0.05; done
            sleep 0.1; xdotool mouseup 1; sleep 0.2
            xdotool mousemove --window "$wid" {List}; sleep 0.2
            for n in 1 2 3; do xdotool click 5; sleep 0.1; done
            sleep 0.5
            """);

        // This is the control: if the two pictures differed everywhere, the checks below for a
        // changed region would pass without proving anything.
        Assert.True(SameRegion(untouched, operated, 100, 30, 476, 80), "the title should look the same in both runs");
        Assert.False(SameRegion(untouched, operated, 380, 130, 500, 175), "the click count should have changed");
        Assert.True(IsGreen(operated[330, 352]), $"the slider should be filled past its middle, shows {operated[330, 352]}");
        Assert.False(IsGreen(untouched[330, 352]), "the untouched slider should be filled only a quarter");
        Assert.False(SameRegion(untouched, operated, 60, 570, 490, 940), "the list should have scrolled");
        Assert.False(SameRegion(untouched, operated, 200, 970, 380, 1005), "the list position readout should have changed");
        Assert.True(HasDarkText(untouched, 200, 970, 380, 1005), "the list position readout should be dark text on the light panel, readable");
    }

    /// <summary>
    /// True at the first pixel whose channels add up to less than 300: (90, 90, 90) gives 270 and
    /// counts, (110, 110, 110) gives 330 and does not. x1 and y1 are exclusive.
    /// </summary>
    private static bool HasDarkText(Screenshot picture, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (picture[x, y] is var (r, g, b) && r + g + b < 300) return true;
        return false;
    }

    /// <summary>Starts the client on the controls window, runs <paramref name="actions"/> against it, asks it to stop and returns its last frame.</summary>
    private Screenshot Run(string package, string name, string actions)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var log = Path.Combine(_folder, name + ".log");
        // Each run has its own data folder, so nothing the first run saves there can alter the
        // second one's picture.
        var (exit, stdout, stderr) = ClientProcess.DriveInWindow(
            $"--package '{package}' --data '{Path.Combine(_folder, "data-" + name)}' --show-template controls --screenshot '{shot}'", log, actions);
        Assert.True(exit == 0, $"the run '{name}' exited with {exit}:\n{stdout}\n{stderr}");
        Assert.Contains("Template shown: ui/controls ('Controls')", File.ReadAllText(log));
        // Dispose deletes the test's folder, so this copy is what remains to look at after a
        // failure; the next run overwrites it.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), $"halyard-controls-{name}.png"), overwrite: true);
        return new Screenshot(shot);
    }

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 150 && c.R < 120 && c.B < 140;

    /// <summary>
    /// Compares the largest channel difference per pixel: 200 against 212 still passes, 200 against
    /// 213 fails, and one such pixel is enough. The tolerance absorbs small rendering differences.
    /// </summary>
    private static bool SameRegion(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 12) return false;
            }
        return true;
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest folder holding Halyard.slnx. Parent is
    /// null at the file system's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Halyard.slnx) is not above the test folder");
    }
}
