using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Halyard.Bench;

/// <summary>
/// A halyard-dev server command in a process of its own on a free loopback port, so the benchmark measures it
/// as a client would meet it. The first line the server prints names its address.
/// </summary>
internal sealed class DevToolServerProcess : IDisposable
{
    private readonly Process _process;

    /// <param name="firstLine">Matches the server's first line; its first group is handed back as <see cref="Address"/>.</param>
    public DevToolServerProcess(Regex firstLine, params string[] arguments)
    {
        var tool = Path.Combine(RepositoryRoot(), "tools", "DevTool", "bin", "Release", "net10.0", "halyard-dev.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the dev tool first: dotnet build -c Release tools/DevTool", tool);
        _process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet", [tool, .. arguments]) { RedirectStandardOutput = true, UseShellExecute = false },
        };
        var first = new TaskCompletionSource<string>();
        // Every line is read, so the server's request log never fills the pipe.
        _process.OutputDataReceived += (_, e) => first.TrySetResult(e.Data ?? "");
        _process.Start();
        _process.BeginOutputReadLine();
        var match = first.Task.Wait(TimeSpan.FromSeconds(20)) ? firstLine.Match(first.Task.Result) : null;
        if (match is not { Success: true })
        {
            Dispose();
            throw new InvalidOperationException($"halyard-dev {string.Join(' ', arguments)} did not start");
        }
        Address = match.Groups[1].Value;
    }

    public string Address { get; }
    public int ProcessId => _process.Id;

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Halyard.slnx not found above " + AppContext.BaseDirectory);
    }
}
