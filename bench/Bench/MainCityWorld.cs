using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Halyard.Bench;

/// <summary>
/// The sample game as run.sh sets it up, with the main city padded to <see cref="Elements"/> graphics: a grid of
/// small framed tiles, every fourth a numbered label, none of which ever changes. Its package, the content server's
/// tree of the same build (so the update check finds nothing to fetch) or, with an update, of the next build with
/// other scripts (as run.sh serves it), and both servers in processes of their own.
/// </summary>
internal sealed class MainCityWorld : IDisposable
{
    /// <summary>The graphics the main city's own template has.</summary>
    public const int TemplateGraphics = 65;

    private readonly string _root = Directory.CreateTempSubdirectory("halyard-main-city-").FullName;
    private readonly DevToolServerProcess _content;
    private readonly DevToolServerProcess _game;

    public MainCityWorld(int elements, bool withUpdate = false)
    {
        Elements = elements;
        var source = Path.Combine(_root, "source");
        Copy(SamplePackage.Content, source);
        Pad(Path.Combine(source, "bundles", "ui", "maincity.prefab"), elements - TemplateGraphics);
        SamplePackage.Build(Package, source);
        var served = Path.Combine(Package, "server");
        if (withUpdate)
        {
            File.WriteAllText(Path.Combine(source, "Lua", "Version.lua"), "return \"2\"\n");
            var next = Path.Combine(_root, "next");
            SamplePackage.Build(next, source, build: 2);
            served = Path.Combine(next, "server");
        }
        _content = new DevToolServerProcess(new Regex(@" at (http://\S+/)$"), "content", "serve", served, "--port", "0");
        _game = new DevToolServerProcess(new Regex(@":(\d+)$"), "game-server", "--port", "0");
    }

    public int Elements { get; }
    public string Package => Path.Combine(_root, "package");

    public string ResUrl => _content.Address;
    public int GamePort => int.Parse(_game.Address, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A data folder no run has used: each run starts as a fresh install.</summary>
    public string NewDataFolder() => Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>The client's arguments for a fresh run into the main city: package, a new data folder, both servers, the dialogs answered.</summary>
    public string[] ClientArguments(params string[] more) => Arguments(NewDataFolder(), more);

    /// <summary>
    /// The same for a player who has finished the first-start tutorial: its guide over the main city draws a shader
    /// effect, which the window paints every frame, so the city with it is not an idle screen.
    /// </summary>
    public string[] ReturningPlayerArguments(params string[] more)
    {
        var data = NewDataFolder();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "tutorial-first-start.done"), "done\n");
        return Arguments(data, more);
    }

    private string[] Arguments(string data, string[] more) =>
        ["--package", Package, "--data", data, "--res-url", ResUrl, "--server", "127.0.0.1:" + _game.Address, "--yes", .. more];

    private static void Pad(string template, int tiles)
    {
        var root = JsonNode.Parse(File.ReadAllText(template))!.AsObject();
        var children = root["children"]!.AsArray();
        var grid = new JsonArray();
        // Square cells over the area between the top and bottom bars of the 720 x 1280 reference screen.
        var columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(tiles * 720.0 / 1000)));
        var cell = 720f / columns;
        for (var i = 0; i < tiles; i++)
        {
            var (x, y) = (i % columns * cell - 360 + cell / 2, 500 - i / columns * cell - cell / 2);
            grid.Add(i % 4 == 3 ? Label(i, x, y, cell) : Tile(i, x, y, cell));
        }
        var filler = new JsonObject { ["name"] = "Tiles", ["rect"] = Rect(0, 0, 720, 1000), ["children"] = grid };
        // Under the top and bottom bars, which draw last.
        children.Insert(children.Count - 2, filler);
        File.WriteAllText(template, root.ToJsonString());
    }

    private static JsonObject Tile(int i, float x, float y, float cell) => new()
    {
        ["name"] = "tile" + i,
        ["rect"] = Rect(x, y, cell * 0.9f, cell * 0.9f),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Image",
            ["fields"] = new JsonObject
            {
                ["Color"] = i % 2 == 0 ? "#D8D0C0FF" : "#B0B8C8FF", ["RaycastTarget"] = false, ["Type"] = "Sliced",
                ["Sprite"] = new JsonObject { ["$sprite"] = "frame", ["atlas"] = "atlas_common" },
            },
        }),
    };

    private static JsonObject Label(int i, float x, float y, float cell) => new()
    {
        ["name"] = "label" + i,
        ["rect"] = Rect(x, y, cell, cell),
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Text",
            ["fields"] = new JsonObject
            {
                ["Font"] = new JsonObject { ["$builtin"] = "Arial.ttf" }, ["FontSize"] = Math.Max(8, (int)(cell * 0.5f)),
                ["Content"] = (i % 100).ToString(System.Globalization.CultureInfo.InvariantCulture), ["Alignment"] = "MiddleCenter",
                ["Color"] = "#203040FF", ["RaycastTarget"] = false,
            },
        }),
    };

    private static JsonObject Rect(float x, float y, float width, float height) => new()
    {
        ["anchorMin"] = new JsonArray(0.5, 0.5), ["anchorMax"] = new JsonArray(0.5, 0.5),
        ["anchoredPosition"] = new JsonArray(x, y), ["sizeDelta"] = new JsonArray(width, height),
    };

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        _content.Dispose();
        _game.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
