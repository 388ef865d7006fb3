namespace Halyard.Shell.Tests.Data;

/// <summary>Files of the repository's sample content, which the tests read as the shell would ship them.</summary>
internal static class RepositoryContent
{
    public static string Folder { get; } = Find();

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
