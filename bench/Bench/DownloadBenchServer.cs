/*
 * Starts the dev tool's content server as a child process and blocks in the constructor until the
 * child's first output line gives its address. A constructed instance therefore has its URL ready
 * to use, and a failed start throws. Dispose ends the child.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Halyard.Bench;

/// <summary>The real halyard-dev content server in a process of its own, on a free loopback port.</summary>
internal sealed partial class DownloadBenchServer : IDisposable
{
    private readonly Process _process;

    public DownloadBenchServer(string root)
    {
        var tool = Path.Combine(RepositoryRoot(), "tools", "DevTool", "bin", "Release", "net10.0", "halyard-dev.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the dev tool first: dotnet build -c Release tools/DevTool", tool);
        _process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet", [tool, "content", "serve", root, "--port", "0"]) { RedirectStandardOutput = true, UseShellExecute = false },
        };
        // Only the first TrySetResult counts. Null data marks the end of output and becomes an
        // empty string, which cannot match, so a child that exits silently fails at once rather
        // than after 20 seconds.
        var serving = new TaskCompletionSource<string>();
        // Every request log line is read, so the pipe never fills; the first line names the address.
        _process.OutputDataReceived += (_, e) => serving.TrySetResult(e.Data ?? "");
        _process.Start();
        _process.BeginOutputReadLine();
        var address = serving.Task.Wait(TimeSpan.FromSeconds(20)) ? ServingAddress().Match(serving.Task.Result) : null;
        if (address is not { Success: true })
        {
            // The caller gets no instance when a constructor throws, so the child has to be ended
            // here.
            Dispose();
            throw new InvalidOperationException("the content server did not start");
        }
        BaseUrl = address.Groups[1].Value;
    }

    public string BaseUrl { get; }

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Halyard.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The address must close the line; group 1 keeps its trailing slash.
    /// </summary>
    [GeneratedRegex(@" at (http://\S+/)$")]
    private static partial Regex ServingAddress();
}
