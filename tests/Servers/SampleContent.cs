/*
 * Builds the repository's content folder into a temporary package when constructed and shares the
 * result with the tests. The source is found by walking up from the test binaries to the solution
 * file. PackageFolder is shared, so a test that changes files takes its own tree from CopyPackage;
 * the package and its copies all lie under Root, which Dispose deletes.
 */
using Halyard.DevTool.Content;

namespace Halyard.Tests.Servers;

/// <summary>The repository's sample content, built once per test class into a temporary package folder.</summary>
public sealed class SampleContent : IDisposable
{
    public SampleContent()
    {
        Root = Directory.CreateTempSubdirectory("halyard-content-").FullName;
        PackageFolder = Path.Combine(Root, "Package");
        Result = ContentBuilder.Build(new ContentBuildOptions(SourceFolder, PackageFolder));
        // A failed build stops here with its problems listed, so no test runs against a partial
        // package.
        if (!Result.Succeeded) throw new InvalidOperationException("the sample content does not build:\n" + string.Join("\n", Result.Problems));
    }

    public static string RepositoryRoot { get; } = FindRepositoryRoot();
    public static string SourceFolder => Path.Combine(RepositoryRoot, "content");

    public string Root { get; }
    public string PackageFolder { get; }
    public ContentBuildResult Result { get; }

    /// <summary>A copy of the built package that a test may damage.</summary>
    public string CopyPackage()
    {
        // The random name keeps several copies apart within one Root.
        var copy = Path.Combine(Root, "Copy-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(PackageFolder, file));
            // File.Copy does not create folders, so the target's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
