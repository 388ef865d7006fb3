/*
 * Builds the repository's content into a package, runs the client on it, and judges the run by its
 * exit code, log and screenshot. The first two tests open a window; the third runs headless and
 * expects a failure before the frame loop starts. The package must be built before the client
 * starts, and the log and picture are read after it has exited. All output goes into a temporary
 * folder belonging to one test.
 */
using Halyard.DevTool.Content;
using Vantor;

namespace Halyard.Client.Tests;

/// <summary>
/// Window templates in a real window on Xvfb: the sample compared with its reference picture (see <see cref="ReferencePicture"/>
/// for how it is regenerated), and bad content.
/// </summary>
[Trait("Category", "Window")]
public sealed class TemplateWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the package, data and log of one case
    /// never meet those of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-sample-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The copy of the picture beside the test binaries; the comparison below also gets the one in
    /// the source tree.
    /// </summary>
    private static string ReferencePath => Path.Combine(AppContext.BaseDirectory, "Reference", "sample-template.png");

    [Fact]
    public void The_sample_template_is_drawn_as_its_reference_picture()
    {
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryRoot(), "content"), package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        var shot = Path.Combine(_folder, "sample.png");
        var log = Path.Combine(_folder, "client.log");

        var (exit, _, stderr) = ClientProcess.RunInWindow("--package", package, "--data", Path.Combine(_folder, "data"),
            "--show-template", "sample", "--frames", "30", "--screenshot", shot, "--log", log);
        Assert.True(exit == 0, $"the client exited with {exit}:\n{stderr}");
        var lines = File.ReadAllText(log);
        Assert.Contains("Template shown: ui/sample ('Sample')", lines);
        // A sprite that fails to bind is logged with these words, as the next test shows, so their
        // absence means no such report was made for the sample.
        Assert.DoesNotContain("draws nothing", lines);

        ReferencePicture.AssertMatches(shot, Path.Combine(RepositoryRoot(), "tests", "Client.Tests", "Reference", "sample-template.png"), ReferencePath);
    }

    [Fact]
    public void An_unknown_shader_draws_with_the_default_shader_and_missing_sprites_draw_nothing_each_reported_once()
    {
        var source = Path.Combine(_folder, "content");
        // The odd material and prefab are added to a copy, which leaves the repository's own
        // content untouched.
        CopyFolder(Path.Combine(RepositoryRoot(), "content"), source);
        File.WriteAllText(Path.Combine(source, "bundles", "materials", "odd.mat"), """{ "shader": "Custom/NoSuchShader" }""");
        // Two images under one full-window canvas: a red 200 x 200 square in the middle, using the
        // unknown shader, and a 100 x 100 one centred 300 units higher, whose sprite will be
        // missing. The squares span rows 412 to 612 and 162 to 262 of the picture, so they don't
        // overlap and can be checked apart.
        File.WriteAllText(Path.Combine(source, "bundles", "ui", "odd.prefab"), """
            {
              "name": "Odd", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Shaded", "rect": { "sizeDelta": [200, 200] },
                  "components": [ { "type": "Image", "fields": { "Material": { "$asset": "materials/odd" }, "Color": "#FF0000FF" } } ] },
                { "name": "Missing", "rect": { "anchoredPosition": [0, 300], "sizeDelta": [100, 100] },
                  "components": [ { "type": "Image", "fields": { "Sprite": { "$sprite": "button", "atlas": "atlas_common" } } } ] }
              ]
            }
            """);
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(source, package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        // The atlas goes missing after the build: the template's sprite can never bind.
        foreach (var atlas in Directory.EnumerateFiles(package, "atlas_common.ab", SearchOption.AllDirectories)) File.Delete(atlas);
        var (shot, log) = (Path.Combine(_folder, "odd.png"), Path.Combine(_folder, "odd.log"));

        var (exit, _, stderr) = ClientProcess.RunInWindow("--package", package, "--data", Path.Combine(_folder, "data"),
            "--show-template", "odd", "--frames", "20", "--screenshot", shot, "--log", log);
        Assert.True(exit == 0, $"the client exited with {exit}:\n{stderr}");
        var lines = File.ReadAllLines(log);
        // The run draws 20 frames, so a report repeated on each frame would give several lines and
        // fail Single.
        Assert.Single(lines, l => l.Contains("shader 'Custom/NoSuchShader' is not available"));
        Assert.Single(lines, l => l.Contains("sprite 'button' of atlas 'atlas_common' is missing or not bound") && l.Contains("draws nothing"));
        var image = new Screenshot(shot);
        Assert.Equal((255, 0, 0), (image[288, 512].R, image[288, 512].G, image[288, 512].B)); // drawn red with the default shader
        // Anchored positions grow upwards but picture rows grow downwards, so +300 from the middle
        // is row 512 - 300 = 212. The corner pixel (5, 5) lies outside both squares and stands for
        // the bare background.
        Assert.Equal(image[5, 5], image[288, 512 - 300]); // nothing where the missing sprite would be
    }

    /// <summary>
    /// Both options end at the same bundle path, ui/nosuch.ab: the window name NoSuch is looked up
    /// in lower case. Only the kind and the name in the message differ.
    /// </summary>
    [Theory]
    [InlineData("--show-template", "nosuch", "window template")]
    [InlineData("--show-window", "NoSuch", "window")]
    public void A_name_the_package_does_not_have_is_one_line_naming_where_it_looked_and_fails_the_run_before_any_frame(string option, string name, string kind)
    {
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryRoot(), "content"), package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        var log = Path.Combine(_folder, "missing.log");
        // Kept in a variable because the expected error spells out the data folder as well as the
        // package.
        var data = Path.Combine(_folder, "data");

        var (exit, _, stderr) = ClientProcess.Run("--headless", "--package", package, "--data", data,
            option, name, "--frames", "600", "--log", log);

        Assert.True(exit == 1, $"the client exited with {exit}:\n{stderr}");
        var lines = File.ReadAllLines(log);
        var platform = VResourceModule.GetBuildPlatformName();
        // Single also fails on a second error line, so the missing name must not set off further
        // errors.
        var error = Assert.Single(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // The whole line is compared, including the order of the two places: data folder first,
        // then package.
        Assert.Equal($"[error] there is no {kind} named '{name}': its bundle is neither '{data}/ResData/Bundles/{platform}/ui/nosuch.ab' (data folder) " +
                     $"nor '{package}/Bundles/{platform}/ui/nosuch.ab' (package)", error);
        // 600 frames were asked for, so without this line in the log the run ended before the loop
        // began, not part of the way through it.
        Assert.DoesNotContain(lines, l => l.StartsWith("Frame loop running", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the files with their relative paths; folders without files are not recreated.
    /// File.Copy throws when the target exists, so the destination must not already hold these
    /// files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy doesn't create folders. Creating one that exists does nothing, so this can
            // run for every file.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Halyard.slnx. Above the file
    /// system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Halyard.slnx) is not above the test folder");
    }
}
