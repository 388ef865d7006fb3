using System.Diagnostics;

namespace Halyard.Client.Tests;

/// <summary>Runs the repository's own shell scripts (run.sh, scripts/...) as a user does, from the repository root.</summary>
internal static class RepositoryScripts
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public static string Root { get; } = FindRoot();

    /// <summary>Starts a script with its output captured; <paramref name="environment"/> adds variables.</summary>
    public static Process Start(string script, IEnumerable<string> args, IDictionary<string, string>? environment = null, string? input = null)
    {
        var start = new ProcessStartInfo(Path.Combine(Root, script))
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{script} did not start");
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        return process;
    }

    /// <summary>Runs a script to its end; stdout and stderr are read as it goes so that neither pipe fills.</summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(string script, string[] args, IDictionary<string, string>? environment = null, string? input = null)
    {
        using var process = Start(script, args, environment, input);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{script} did not finish within {Timeout.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Halyard.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
