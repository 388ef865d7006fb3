/*
 * Runs the already built dev tool as a child process to write the content package into the given
 * folder, and throws when the tool is missing or exits with a non-zero code.
 */
using System.Diagnostics;

namespace Halyard.Bench;

/// <summary>The repository's sample content built into a package by the dev tool, as run.sh builds it.</summary>
internal static class SamplePackage
{
    public static void Build(string folder)
    {
        var root = DevToolServerProcess.RepositoryRoot();
        var tool = Path.Combine(root, "tools", "DevTool", "bin", "Release", "net10.0", "halyard-dev.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the dev tool first: dotnet build -c Release tools/DevTool", tool);
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "content", "build", Path.Combine(root, "content"), "--out", folder])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Output is drained before the wait, because a child blocked on a full pipe would never
        // exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("the sample content did not build");
    }
}
