using Halyard.DevTool.Content;

namespace Halyard.Client.Tests;

/// <summary>
/// The sample world map in a real window on Xvfb (`--show-window WorldMap`) on a package built from the sample
/// content, driven by xdotool: each run opens the map, runs its actions against the window (`$wid`), asks the
/// client to stop and hands back its last frame. Copies of the pictures are left in the temporary folder to look at.
/// </summary>
internal sealed class WorldMapWindow : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-world-map-window-").FullName;
    private readonly string _package;

    public WorldMapWindow() => _package = BuildPackage();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The pixel of a cell's middle in the window (y down) while the map shows home at zoom 1: 72 pixels a cell.</summary>
    public static (int X, int Y) Cell(int rowsFromHome, int columnsFromHome) => (288 + 72 * columnsFromHome, 512 + 72 * rowsFromHome);

    /// <summary>The xdotool lines of a click at a window point.</summary>
    public static string Click((int X, int Y) at) => $"""
        xdotool mousemove --window "$wid" {at.X} {at.Y}; sleep 0.2
        xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3
        """;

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

    /// <summary>Opens the world map, runs <paramref name="actions"/> against its window, asks it to stop and returns its last frame and log.</summary>
    public (Screenshot Picture, string Log) Run(string name, string actions)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var log = Path.Combine(_folder, name + ".log");
        var script = $"""
            $CLIENT --package '{_package}' --data '{Path.Combine(_folder, "data-" + name)}' --show-window WorldMap --screenshot '{shot}' --log '{log}' &
            client=$!
            wid=$(timeout 60 xdotool search --sync --name '^Halyard$' | head -n 1)
            for i in $(seq 1 600); do grep -q 'Frame loop running' '{log}' 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            {actions}
            kill -TERM $client
            wait $client
            """;
        var (exit, stdout, stderr) = ClientProcess.RunScriptInWindow(script);
        Assert.True(exit == 0, $"the run '{name}' exited with {exit}:\n{stdout}\n{stderr}");
        var lines = File.ReadAllText(log);
        Assert.Contains("Game: world map shown, 1200 x 1200 cells", lines);
        Assert.DoesNotContain("[error]", lines);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), $"halyard-world-map-{name}.png"), overwrite: true);
        return (new Screenshot(shot), lines);
    }
}
