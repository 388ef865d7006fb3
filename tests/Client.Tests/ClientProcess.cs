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
