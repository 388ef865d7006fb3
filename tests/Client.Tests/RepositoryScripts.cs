using System.Diagnostics;

namespace Halyard.Client.Tests;

/// <summary>Runs the repository's own shell scripts (run.sh, scripts/...) as a user does, from the repository root.</summary>
internal static class RepositoryScripts
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public static string Root { get; } = FindRoot();

    /// <summary>
    /// Runs a program from the repository root to its end: a script of the repository by its relative path, or a
    /// command on PATH. Standard output and error are read as they come, so neither pipe fills.
    /// </summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(string program, string[] args, IDictionary<string, string>? environment = null, string? input = null,
        string? workingDirectory = null, TimeSpan? timeout = null)
    {
        var local = Path.Combine(Root, program);
        var start = new ProcessStartInfo(File.Exists(local) ? local : program, args)
        {
            WorkingDirectory = workingDirectory ?? Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        var limit = timeout ?? Timeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {limit.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A bash command from the repository root on a private X server, with the command's own exit code.</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunInWindow(string bashCommand, IDictionary<string, string>? environment = null)
    {
        var (exit, stdout, stderr) = Run("xvfb-run", XvfbRun.Arguments("bash", "-c", bashCommand), environment);
        var (commandExit, commandStderr) = XvfbRun.CommandExit(exit, stderr);
        return (commandExit, stdout, commandStderr);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Halyard.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A script running in the background, its standard error collected line by line as it comes.</summary>
internal sealed class RunningScript : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Task<string> _stdout;
    private string? _awaited;
    private readonly ManualResetEventSlim _seen = new();

    public RunningScript(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                if (_awaited is not null && e.Data.StartsWith(_awaited, StringComparison.Ordinal)) _seen.Set();
            }
        };
        _process.BeginErrorReadLine();
        _stdout = _process.StandardOutput.ReadToEndAsync();
    }

    public int Id => _process.Id;

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>Waits, bounded, until a line of standard error starts with <paramref name="prefix"/>.</summary>
    public void WaitForLine(string prefix)
    {
        lock (_lines)
        {
            _awaited = prefix;
            if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) _seen.Set();
        }
        Assert.True(_seen.Wait(RepositoryScripts.Timeout), $"no line starting with '{prefix}' came");
    }

    /// <summary>Sends SIGTERM to <paramref name="processId"/> (the script by default) and waits, bounded, for the script to end.</summary>
    public (int ExitCode, string StdOut) Terminate(int? processId = null)
    {
        Process.Start("kill", ["-TERM", (processId ?? _process.Id).ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the script did not end after SIGTERM");
        _process.WaitForExit();
        return (_process.ExitCode, _stdout.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _seen.Dispose();
    }
}
