using Halyard.DevTool.Content;
using Halyard.DevTool.ServerTree;
using Vantor;

namespace Halyard.Client.Tests;

/// <summary>
/// The repository's sample content built as run.sh builds it: a package of build 1 with its scripts and settings,
/// and the content server's tree of the same build. Built once per test process; tests copy what they change.
/// </summary>
internal static class SamplePackage
{
    private static readonly Lazy<string> Built = new(Build);

    public static string Root => Built.Value;
    public static string Package => Path.Combine(Root, "Package");
    public static string Server => Path.Combine(Root, "server");

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    private static string Build()
    {
        var root = Directory.CreateTempSubdirectory("halyard-client-sample-").FullName;
        var source = Path.Combine(RepositoryRoot(), "content");
        var package = Path.Combine(root, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(source, package));
        if (!build.Succeeded) throw new InvalidOperationException("the sample content does not build:\n" + string.Join("\n", build.Problems));
        ServerTreeWriter.Write(source, package, VResourceModule.GetBuildPlatformName(), new ServerTreeOptions(Path.Combine(root, "server"), 1, "r1"), TextWriter.Null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { /* a client still writing its log; the system's temporary folder is cleaned anyway */ }
        };
        return root;
    }
}
