namespace Halyard.Client.Tests.HowTo;

/// <summary>
/// Each how-to page of docs/ followed as written, on a copy of the sample content: its files written, its
/// commands run, its clicks and keys done in a window on Xvfb, and the output checked for what the page says
/// it shows. A page that no longer works as written fails here.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class HowToPageTests : IDisposable
{
    private static readonly TimeSpan PageTime = TimeSpan.FromMinutes(6);
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-howto-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    public static TheoryData<string> Pages() =>
        new(Directory.EnumerateFiles(HowToPage.DocsFolder, "howto-*.md").Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Fact]
    public void There_are_how_to_pages() => Assert.True(Pages().Count >= 6);

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_how_to_page_works_as_written(string page)
    {
        var repository = HowToPage.NeedsOwnRepository(page) ? CopyRepository() : RepositoryScripts.Root;
        var content = Path.Combine(_scratch, "content");
        Copy(Path.Combine(RepositoryScripts.Root, "content"), content);
        var tmp = Directory.CreateDirectory(Path.Combine(_scratch, "tmp")).FullName;
        var script = Path.Combine(_scratch, "follow.sh");
        File.WriteAllText(script, HowToPage.Script(page));
        var environment = new Dictionary<string, string>
        {
            ["CONTENT"] = content, ["HALYARD_CONTENT"] = content, ["OUT"] = Path.Combine(_scratch, "out.log"), ["TMP"] = tmp, ["TMPDIR"] = tmp,
        };

        var (exit, _, stderr) = RepositoryScripts.Run("xvfb-run", XvfbRun.Arguments("bash", script), environment, workingDirectory: repository, timeout: PageTime);

        var (pageExit, pageErrors) = XvfbRun.CommandExit(exit, stderr);
        Assert.True(pageExit == 0, $"{page}:\n{pageErrors}");
    }

    /// <summary>What building and running the client needs, without build output, so the page's changes to the shell stay in the copy.</summary>
    private string CopyRepository()
    {
        var copy = Path.Combine(_scratch, "repository");
        foreach (var folder in new[] { "src", "tools", "scripts", "content" }) Copy(Path.Combine(RepositoryScripts.Root, folder), Path.Combine(copy, folder));
        foreach (var file in new[] { "run.sh", "Directory.Build.props", ".editorconfig", "Halyard.slnx" })
            if (File.Exists(Path.Combine(RepositoryScripts.Root, file))) CopyFile(Path.Combine(RepositoryScripts.Root, file), Path.Combine(copy, file));
        return copy;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            CopyFile(file, Path.Combine(to, relative));
        }
    }

    /// <summary>Scripts stay executable.</summary>
    private static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(from));
    }
}
