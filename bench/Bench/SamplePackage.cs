using System.Diagnostics;

namespace Halyard.Bench;

/// <summary>The repository's sample content (or a changed copy of it) built into a package (bundles, scripts, settings) by the dev tool, as run.sh builds it.</summary>
internal static class SamplePackage
{
    public static string Content => Path.Combine(DevToolServerProcess.RepositoryRoot(), "content");

    /// <summary>The package into <paramref name="folder"/> and the content server's tree of the build into its "server" folder.</summary>
    public static void Build(string folder, string? source = null, int build = 1)
    {
        var root = DevToolServerProcess.RepositoryRoot();
        var tool = Path.Combine(root, "tools", "DevTool", "bin", "Release", "net10.0", "halyard-dev.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the dev tool first: dotnet build -c Release tools/DevTool", tool);
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "content", "build", source ?? Content, "--out", folder,
            "--server-out", Path.Combine(folder, "server"), "--build", build.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--revision", build.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("the sample content did not build");
    }
}
