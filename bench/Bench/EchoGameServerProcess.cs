/*
 * Runs the dev tool's game server as a child process and learns from its first output line which
 * port it took. The constructor returns only once that port is parsed; otherwise it ends the child
 * and throws. The owner must call Dispose to stop the server.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Halyard.Bench;

/// <summary>The real halyard-dev game server in a process of its own, on a free loopback port.</summary>
internal sealed partial class EchoGameServerProcess : IDisposable
{
    private readonly Process _process;

    public EchoGameServerProcess()
    {
        var tool = Path.Combine(RepositoryRoot(), "tools", "DevTool", "bin", "Release", "net10.0", "halyard-dev.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the dev tool first: dotnet build -c Release tools/DevTool", tool);
        _process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet", [tool, "game-server", "--port", "0"]) { RedirectStandardOutput = true, UseShellExecute = false },
        };
        // Completed on the output reader's thread while the constructor waits, and set only once,
        // so later log lines change nothing.
        var listening = new TaskCompletionSource<string>();
        // Every line is read, so that its log lines never fill the pipe; the first one names the port.
        _process.OutputDataReceived += (_, e) => listening.TrySetResult(e.Data ?? "");
        _process.Start();
        _process.BeginOutputReadLine();
        // A timeout gives null and an unexpected line a failed match; the check below treats both
        // as a failed start.
        var port = listening.Task.Wait(TimeSpan.FromSeconds(20)) ? ListeningPort().Match(listening.Task.Result) : null;
        if (port is not { Success: true })
        {
            Dispose();
            throw new InvalidOperationException("the game server did not start");
        }
        Port = int.Parse(port.Groups[1].Value);
    }

    public int Port { get; }

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the bench's binaries to the first folder holding the solution file, so the
        // working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Halyard.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A line ending in ":41234" gives 41234.
    /// </summary>
    [GeneratedRegex(@":(\d+)$")]
    private static partial Regex ListeningPort();
}
