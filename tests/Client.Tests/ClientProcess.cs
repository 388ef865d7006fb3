using System.Diagnostics;

namespace Halyard.Client.Tests;

/// <summary>Runs the built client as its own process, directly or in a window on a private X server.</summary>
internal static class ClientProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "halyard.dll");

    public static (int ExitCode, string StdOut, string StdErr) Run(params string[] clientArgs) => RunDll(ClientDll, clientArgs);

    /// <summary>Runs the client with no display to open a window on.</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunWithoutDisplay(params string[] clientArgs) =>
        Start("dotnet", [ClientDll, .. clientArgs], without: ["DISPLAY", "WAYLAND_DISPLAY"]);

    /// <summary>Runs a client build other than the test's own.</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunDll(string dll, params string[] clientArgs) =>
        Start("dotnet", [dll, .. clientArgs]);

    /// <summary>xvfb-run -a picks a free display number and stops its X server when the client ends.</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunInWindow(params string[] clientArgs) =>
        InWindow(["dotnet", ClientDll, .. clientArgs]);

    /// <summary>
    /// Runs a bash script on a private X server, so it can start the client and drive it (with xdotool); the
    /// script gets the client's command ("dotnet halyard.dll") as $CLIENT.
    /// </summary>
    public static (int ExitCode, string StdOut, string StdErr) RunScriptInWindow(string script)
    {
        Environment.SetEnvironmentVariable("CLIENT", $"dotnet {ClientDll}");
        return InWindow(["bash", "-euc", script]);
    }

    /// <summary>
    /// Starts the client with <paramref name="clientArgs"/> (quoted for bash) in a window, logging to
    /// <paramref name="log"/>; once its window is found ($wid) and its frame loop runs, the bash lines of
    /// <paramref name="actions"/> drive it, then it is asked to stop as a closed window would, and waited for.
    /// </summary>
    public static (int ExitCode, string StdOut, string StdErr) DriveInWindow(string clientArgs, string log, string actions) => RunScriptInWindow($"""
        $CLIENT {clientArgs} --log '{log}' &
        client=$!
        wid=$(timeout 60 xdotool search --sync --name '^Halyard$' | head -n 1)
        for i in $(seq 1 600); do grep -q 'Frame loop running' '{log}' 2>/dev/null && break; sleep 0.1; done
        sleep 0.5
        {actions}
        kill -TERM $client
        wait $client
        """);

    /// <summary>
    /// Runs the client until a line of its standard error matches <paramref name="awaited"/>, then ends it; for runs
    /// that never end by themselves. Returns the standard error read so far and whether the line came.
    /// </summary>
    public static (bool Seen, string StdErr) RunUntilLine(Func<string, bool> awaited, TimeSpan within, params string[] clientArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[ClientDll, .. clientArgs]) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lines.Enqueue(e.Data);
            if (awaited(e.Data)) seen.Set();
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var came = seen.Wait(within);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (came, string.Join('\n', lines));
    }

    private static (int, string, string) InWindow(string[] command)
    {
        var xvfbRun = FindOnPath("xvfb-run")
            ?? throw new InvalidOperationException(
                "xvfb-run is not installed, so the window test cannot open a window: install the Debian packages xvfb and xauth");
        var (exit, stdout, stderr) = Start(xvfbRun, XvfbRun.Arguments(command));
        var (commandExit, commandStderr) = XvfbRun.CommandExit(exit, stderr);
        return (commandExit, stdout, commandStderr);
    }

    private static (int, string, string) Start(string program, string[] args, string[]? without = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var variable in without ?? []) start.Environment.Remove(variable);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the client did not finish within {Timeout.TotalSeconds} s:\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
