/*
 * Runs the content build over small source trees and checks both what it reports and what it
 * leaves on disk. Source lays out a tree in the scratch folder from pairs of path and text, and
 * the small JSON helpers write the templates and atlas options that those pairs carry. Tests of
 * exit codes and printed lines go through CommandLine.Run, while those that need the full list of
 * problems call ContentBuilder.Build directly. Dot and Icons give the icon cases their input, and
 * Dot also serves the icon test of the city's art.
 */
using System.IO.Compression;
using Halyard.DevTool;
using Halyard.DevTool.Content;
using Halyard.Host.Bundles;

namespace Halyard.Tools.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each row of a theory, so no case sees the
    /// output of another.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-build-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Makes a new source tree on each call and returns its root. Paths are taken from the bundles
    /// folder, so "../art/dot.svg" lands in "art" beside it, which is where the folder named by
    /// Icons leads from inside an atlas.
    /// </summary>
    private string Source(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(_scratch, "src-" + Guid.NewGuid().ToString("N"));
        var atlas = Path.Combine(root, "bundles/uiatlas/atlas_common.atlas");
        Directory.CreateDirectory(atlas);
        // Gives each tree a real atlas of decodable images. Only the PNGs are copied, so a case
        // that needs an atlas.json brings its own.
        foreach (var png in Directory.EnumerateFiles(Path.Combine(SampleContent.SourceFolder, "bundles/uiatlas/atlas_common.atlas"), "*.png"))
            File.Copy(png, Path.Combine(atlas, Path.GetFileName(png)));
        // Written after the copied images, so a case can add a broken image or an options file to
        // the common atlas.
        foreach (var (path, text) in files)
        {
            // Settings sit beside the bundles; every other path is below them.
            var full = path.StartsWith("Setting/", StringComparison.Ordinal) ? Path.Combine(root, path) : Path.Combine(root, "bundles", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    /// <summary>
    /// The extra text goes into the components array as it is: empty for a plain window, or one
    /// component object.
    /// </summary>
    private static string Window(string name, string extra = "") =>
        $$"""{ "name": "{{name}}", "rect": {}, "components": [ {{extra}} ] }""";

    /// <summary>
    /// The asset reference makes the bundle of the window depend on the named one, which is what
    /// the cycle and missing bundle cases are built from.
    /// </summary>
    private static string Instantiating(string prefab) =>
        $$"""{ "type": "RkInstantiate", "fields": { "Prefab": { "$asset": "{{prefab}}" } } }""";

    public static TheoryData<string, (string, string)[], string> BadSources => new()
    {
        { "missing image", [("ui/b.prefab", """{ "name": "B", "children": [ { "name": "Icon", "components": [ { "type": "Gauge", "fields": { "Icon": { "$sprite": "nope", "atlas": "atlas_common" } } } ] } ] }""")],
          "ui/b.prefab: template 'b': object 'B/Icon': field 'Gauge.Icon': missing image 'nope.png' in atlas 'atlas_common'" },
        { "duplicate asset name", [("ui/pair.bundle/a.prefab", Window("A")), ("ui/pair.bundle/A.mat", """{ "shader": "UI/Default" }""")],
          "duplicate asset name 'a' in bundle 'ui/pair.ab'" },
        { "duplicate bundle name", [("ui/main.prefab", Window("Main")), ("ui/Main.mat", """{ "shader": "UI/Default" }""")],
          "duplicate bundle name 'ui/main.ab'" },
        { "dependency cycle", [("ui/a.prefab", Window("A", Instantiating("ui/b"))), ("ui/b.prefab", Window("B", Instantiating("ui/a")))],
          "dependency cycle: ui/a.ab -> ui/b.ab -> ui/a.ab" },
        { "missing bundle", [("ui/a.prefab", Window("A", Instantiating("ui/nowhere")))],
          "names bundle 'ui/nowhere', which is not in the source" },
        { "unknown component", [("ui/a.prefab", Window("A", """{ "type": "Wobbler" }"""))],
          "ui/a.prefab: template 'a': object 'A': unknown component type 'Wobbler'" },
        { "wrong field type", [("ui/a.prefab", Window("A", """{ "type": "Canvas", "fields": { "SortingOrder": "top" } }"""))],
          "ui/a.prefab: template 'a': object 'A': field 'Canvas.SortingOrder': expected a whole number" },
        { "template that is not JSON", [("ui/a.prefab", """{ "name": "A", """)],
          "ui/a.prefab: template 'a': not valid JSON: " },
        { "atlas options that are not JSON", [("uiatlas/atlas_common.atlas/atlas.json", "{ \"tag\": ")],
          "uiatlas/atlas_common.atlas: not valid atlas options: " },
        { "broken image", [("uiatlas/atlas_common.atlas/torn.png", "not a png")],
          "uiatlas/atlas_common.atlas: image 'torn' does not decode" },
        { "icon whose SVG file is missing", [("uiatlas/icons.atlas/atlas.json", Icons("ghost", "#FFFFFF"))],
          "uiatlas/icons.atlas/atlas.json: icon 'icon_x': missing SVG file " },
        { "icon file that is not SVG", [("uiatlas/icons.atlas/atlas.json", Icons("torn", "#FFFFFF")), ("../art/torn.svg", "<svg")],
          "uiatlas/icons.atlas/atlas.json: icon 'icon_x' (" },
        { "icon colour that is not #RRGGBB", [("uiatlas/icons.atlas/atlas.json", Icons("dot", "red")), ("../art/dot.svg", Dot)],
          "the colour 'red' is not \"#RRGGBB\"" },
        { "icon named as an image of the folder", [("uiatlas/atlas_common.atlas/atlas.json", Icons("dot", "#FFFFFF", sprite: "star")), ("../art/dot.svg", Dot)],
          "uiatlas/atlas_common.atlas/atlas.json: icon 'star': duplicate sprite name 'star'" },
        { "one-letter top folder", [("x/box.prefab", Window("Box"))],
          "x/box.prefab: the bundle name 'x/box.ab' would read as a comment line of the file list" },
        { "bundle name with a comma", [("ui/a,b.prefab", Window("AB"))],
          "ui/a,b.prefab: the bundle name 'ui/a,b.ab' has a ',', which ends the path in the file list" },
        { "misspelt outlet type", [("ui/a.prefab", Window("A", Outlet("Halyard.Host.UI.Buton")))],
          "ui/a.prefab: object 'A': outlet 'btn': unknown component type 'Halyard.Host.UI.Buton'" },
        { "outlet of an object without a type", [("ui/a.prefab", Window("A", Outlet("")))],
          "ui/a.prefab: object 'A': outlet 'btn': binds an object but names no component type" },
        { "short table row", [("Setting/Heroes.tsv", "Id\tName\nint,0\tstring,\n1\tAda\n2\n")],
          "Setting/Heroes.tsv line 4 (row 2): 1 cell for the 2 columns of the header line" },
        { "long table row", [("Setting/units/Army.tsv", "Id\tName\nint,0\tstring,\n1\tAda\tspare\n")],
          "Setting/units/Army.tsv line 3 (row 1): 3 cells for the 2 columns of the header line" },
        { "duplicate column name", [("Setting/Heroes.tsv", "Id\tName\tName\nint,0\tstring,\tstring,\n1\ta\tb\n")],
          "Setting/Heroes.tsv line 1: the column name 'Name' is used by columns 2 and 3" },
        { "damaged animator controller", [("anims/star.controller", """{ "states": [ { "name": "idle" } ], "transitions": [ { "from": "idle", "to": "spin", "exitTime": 1 } ] }""")],
          "anims/star.controller: animator controller 'star': transition 0: 'spin' is not one of its states" },
        { "animator controller naming a missing clip", [("anims/star.controller", """{ "states": [ { "name": "idle", "clip": { "$asset": "anims/nowhere" } } ] }""")],
          "names bundle 'anims/nowhere', which is not in the source" },
        { "table without its description line", [("Setting/Heroes.tsv", "Id\tName\n")],
          "Setting/Heroes.tsv: the table needs a header line of column names and a line describing the columns (\"type,default\"), and has one line" },
    };

    /// <summary>
    /// The circle spans 56 to 456 of the 512 units, so the corners of the drawn icon stay
    /// transparent. Its currentColor fill is what takes the colour given in the options.
    /// </summary>
    internal const string Dot = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512"><circle cx="256" cy="256" r="200" fill="currentColor"/></svg>""";

    /// <summary>Atlas options with one icon drawn from "art/SVG.svg" beside the bundles.</summary>
    internal static string Icons(string svg, string colour, string sprite = "icon_x") =>
        $$"""{ "icons": { "folder": "../../../art", "size": 32, "outline": "#2A1E14", "sprites": { "{{sprite}}": { "svg": "{{svg}}", "colour": "{{colour}}" } } } }""";

    /// <summary>
    /// Binds the name "btn" to the object that carries the outlet, through the reference ".". The
    /// type is inserted unchanged, so an empty string gives an outlet that names no component type.
    /// </summary>
    private static string Outlet(string type) =>
        $$"""{ "type": "UILuaOutlet", "fields": { "OutletInfos": [ { "Name": "btn", "ComponentType": "{{type}}", "Object": { "$ref": "." } } ] } }""";

    /// <summary>
    /// Starts with a package already in place, because a rejected build must leave the earlier
    /// output as it was as well as add nothing of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_rejected_line_by_line_and_nothing_is_written(string what, (string, string)[] files, string expected)
    {
        // The label becomes part of the folder name, with its spaces replaced.
        var out_ = Path.Combine(_scratch, "out-" + what.Replace(' ', '-'));
        var previous = Path.Combine(out_, "Bundles", "Linux", "previous.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(previous)!);
        File.WriteAllText(previous, "kept");
        var output = new StringWriter();
        var error = new StringWriter();

        var exit = CommandLine.Run(["content", "build", Source(files), "--out", out_, "--platform", "Linux"], output, error);

        Assert.Equal(1, exit);
        // Each source has one fault and must give one line. Trimming and dropping empty entries
        // takes care of the final line end, so a second report of the same fault fails here.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("content build: ", line);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.EndsWith("; nothing was written", line);
        // Lists the folder whole, so a partly written bundle beside the earlier one fails as
        // surely as the loss of that one.
        Assert.Equal(["previous.ab"], Directory.EnumerateFileSystemEntries(Path.Combine(out_, "Bundles", "Linux")).Select(Path.GetFileName));
        // A working folder left beside the platform's folder would show up here.
        Assert.Equal(["Linux"], Directory.EnumerateFileSystemEntries(Path.Combine(out_, "Bundles")).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_problem_of_a_source_gets_its_own_line()
    {
        // Two files with unrelated faults, so the build has to go on after the first. The sound
        // file holds the four letters RIFF and nothing after them, which is too little for a WAVE
        // header.
        var source = Source(("ui/a.prefab", Window("A", """{ "type": "Wobbler" }""")), ("sounds/beep.wav", "RIFF"));
        var result = ContentBuilder.Build(new ContentBuildOptions(source, Path.Combine(_scratch, "out")));
        Assert.Equal(2, result.Problems.Count);
        Assert.Contains(result.Problems, p => p.StartsWith("sounds/beep.wav: sound 'beep' is not a RIFF/WAVE file", StringComparison.Ordinal));
        // With problems found, not even the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(_scratch, "out")));
    }

    [Fact]
    public void Every_problem_of_a_table_is_reported_and_a_sound_table_with_a_final_line_end_passes()
    {
        var source = Source(
            ("Setting/Heroes.tsv", "Id\tName\tName\nint,0\tstring,\tstring,\tspare\n1\ta\tb\n1\ta\tb\n2\ta\n\n\n"),
            ("Setting/Buildings.tsv", "Id\tName\r\nint,0\tstring,\r\n1\tCastle\r\n2\t\r\n"));
        var result = ContentBuilder.Build(new ContentBuildOptions(source, Path.Combine(_scratch, "out")));
        Assert.Equal(
        [
            "Setting/Heroes.tsv line 1: the column name 'Name' is used by columns 2 and 3",
            "Setting/Heroes.tsv line 2: 4 column descriptions for the 3 columns of the header line",
            "Setting/Heroes.tsv line 4 (row 2): the key '1' of column 'Id' is already the key of row 1",
            "Setting/Heroes.tsv line 5 (row 3): 2 cells for the 3 columns of the header line",
            "Setting/Heroes.tsv line 6 (row 4): 1 cell for the 3 columns of the header line (an empty line)",
            "Setting/Heroes.tsv line 7 (row 5): 1 cell for the 3 columns of the header line (an empty line)",
            "Setting/Heroes.tsv line 7 (row 5): the key '' of column 'Id' is already the key of row 4",
        ], result.Problems);
    }

    [Fact]
    public void A_new_build_replaces_the_platform_folder_whole()
    {
        var out_ = Path.Combine(_scratch, "out");
        // Lies in the same "ui" folder that receives the new a.ab, so a build that merely wrote
        // over files of equal name would leave it behind.
        var stale = Path.Combine(out_, "Bundles", "Linux", "ui", "stale.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "old");

        var exit = CommandLine.Run(["content", "build", Source(("ui/a.prefab", Window("A"))), "--out", out_, "--platform", "Linux"], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(out_, "Bundles", "Linux", "ui", "a.ab")));
        Assert.True(File.Exists(Path.Combine(out_, "Bundles", "Linux", "Linux")));
        Assert.Equal(["Linux"], Directory.EnumerateFileSystemEntries(Path.Combine(out_, "Bundles")).Select(Path.GetFileName));
        // The file named after the platform is itself a zip archive that holds the bundle index.
        // It is read into memory first, so the archive keeps no handle on the package.
        using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(Path.Combine(out_, "Bundles", "Linux", "Linux"))));
        Assert.NotNull(zip.GetEntry(BundleIndex.EntryName));
    }

    /// <summary>
    /// Exit code 2 stands for a command line that cannot be used, apart from the 1 that a rejected
    /// source gives.
    /// </summary>
    [Theory]
    [InlineData(new[] { "content", "build", "." }, "give the package folder with --out DIR")]
    [InlineData(new[] { "content", "build", ".", "--out", "x", "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "content", "build", "--out", "x" }, "give the content source folder")]
    public void Bad_arguments_are_usage_errors(string[] args, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(args, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }
}
