/*
 * Builds the content package that WindowFixture mounts as its streaming assets, once per test
 * process and on first use of Folder. Build copies the repository's bundles and art into a source
 * folder and its Lua and settings straight into the package, adds a prefab, atlases and script for
 * each entry of TestWindows.All, then runs ContentBuilder over it. The temporary folder is deleted
 * when the process exits.
 */
using Halyard.DevTool.Content;
using Halyard.Shell.Tests.Data;

namespace Halyard.Shell.Tests.UI;

/// <summary>
/// One package for every window test of the run: the sample content's bundles, scripts and settings plus the test
/// windows, built with the real content builder into a temporary folder. Tests only read it.
/// </summary>
internal static class UIPackage
{
    /// <summary>
    /// Lazy lets one thread build while others wait, and it keeps an exception too, so a failed
    /// build fails each test that asks for Folder with the same message.
    /// </summary>
    private static readonly Lazy<string> Built = new(Build);

    public static string Folder => Built.Value;

    private static string Build()
    {
        var root = Directory.CreateTempSubdirectory("halyard-ui-package-").FullName;
        var source = Path.Combine(root, "source");
        var package = Path.Combine(root, "Package");
        CopyFolder(Path.Combine(RepositoryContent.Folder, "bundles"), Path.Combine(source, "bundles"));
        CopyFolder(Path.Combine(RepositoryContent.Folder, "art"), Path.Combine(source, "art"));
        CopyFolder(Path.Combine(RepositoryContent.Folder, "Lua"), Path.Combine(package, "Lua"));
        CopyFolder(Path.Combine(RepositoryContent.Folder, "Setting"), Path.Combine(package, "Setting"));
        // Comes after the repository's Lua because CopyFolder overwrites: where both hold the same
        // path, the file from the output folder wins.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Scripts"), Path.Combine(package, "Lua"));
        var star = Path.Combine(RepositoryContent.Folder, "bundles", "uiatlas", "atlas_common.atlas", "star.png");
        foreach (var window in TestWindows.All)
        {
            // A window with its own atlases gets a folder of its own, so that they are packed
            // together: TwoAtlases goes to ui/twoatlases.bundle/twoatlases.prefab, while StackA is
            // simply ui/stacka.prefab.
            var folder = window.OwnAtlases.Length > 0 ? Path.Combine(source, "bundles", "ui", window.Name.ToLowerInvariant() + ".bundle") : Path.Combine(source, "bundles", "ui");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, window.Name.ToLowerInvariant() + ".prefab"), TestWindows.Template(window).ToJsonString());
            foreach (var atlas in window.OwnAtlases)
            {
                var atlasFolder = Path.Combine(folder, atlas + ".atlas");
                Directory.CreateDirectory(atlasFolder);
                // Each own atlas holds the same picture under the name "star".
                File.Copy(star, Path.Combine(atlasFolder, "star.png"));
            }
            if (window.NoScript) continue;
            var script = Path.Combine(package, "Lua", "UI", window.Name, window.Name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(script)!);
            File.WriteAllText(script, window.Script ?? TestWindows.Recorder(window.Name));
        }
        // Must run last, since it reads the prefabs and atlases written above.
        var result = ContentBuilder.Build(new ContentBuildOptions(source, package));
        if (!result.Succeeded) throw new InvalidOperationException("the window test content does not build:\n" + string.Join("\n", result.Problems));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return package;
    }

    private static void CopyFolder(string from, string to)
    {
        // Walks files, not folders, so empty folders are not copied.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void TryDelete(string folder)
    {
        // A file still in use at exit leaves the folder behind instead of raising an error.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
