using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Halyard.Client.Tests;

/// <summary>
/// Every shell example of the README and of the reference pages its long sections moved to (their ```sh blocks,
/// the scripting section aside) runs as written, from the repository root, with /tmp/ standing for a folder of
/// the test's own. The how-to pages have a test of their own that follows them step by step. A comment at the end of a command line is
/// what the command prints. `./test.sh` is the suite this test is part of, so CI running it is its test.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed partial class ReadmeExampleTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("halyard-readme-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [GeneratedRegex(@"```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    [GeneratedRegex(@"<!-- section:scripting -->.*?<!-- /section:scripting -->", RegexOptions.Singleline)]
    private static partial Regex ScriptingSection();

    public static TheoryData<string> Examples()
    {
        var pages = ExamplePages.Select(p => ScriptingSection().Replace(File.ReadAllText(Path.Combine(RepositoryScripts.Root, p)), ""));
        var lines = pages.SelectMany(page => ShellBlock().Matches(page)).SelectMany(m => m.Groups[1].Value.Split('\n'))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#') && l != "./test.sh");
        return new TheoryData<string>(lines);
    }

    private static readonly string[] ExamplePages = ["README.md", "docs/client-options.md", "docs/devtool.md", "docs/content.md", "docs/benchmarks.md"];

    [Fact]
    public void The_readme_has_examples_to_run() => Assert.True(Examples().Count >= 5);

    [Theory]
    [MemberData(nameof(Examples))]
    public void An_example_runs_as_written(string example)
    {
        var (command, expected) = SplitComment(example.Replace("/tmp/", _temp + "/", StringComparison.Ordinal));
        var window = command.StartsWith("./run.sh", StringComparison.Ordinal) && !command.Contains("--headless");
        var runsUntilClosed = window && !command.Contains("--frames", StringComparison.Ordinal);
        var (exit, stdout, stderr) = runsUntilClosed ? RunUntilTheWindowRuns(command) : Run(window, command);

        Assert.True(exit == 0, $"'{command}' exited with {exit}:\n{stderr}");
        if (expected is not null) Assert.Equal(expected, stdout.TrimEnd('\n').Split('\n')[^1]);
        foreach (Match path in TempPath().Matches(command))
            Assert.True(File.Exists(path.Value) || Directory.Exists(path.Value), $"'{command}' did not make {path.Value}");
    }

    private Regex TempPath() => new(Regex.Escape(_temp) + @"/\S+");

    /// <summary>"command   # output" → the command and the output; a '#' inside quotes is part of the command.</summary>
    private static (string Command, string? Expected) SplitComment(string line)
    {
        var at = line.IndexOf("  #", StringComparison.Ordinal);
        return at < 0 || line[..at].Count(c => c == '\'') % 2 == 1 ? (line, null) : (line[..at].Trim(), line[(at + 3)..].Trim());
    }

    private (int, string, string) Run(bool window, string command) =>
        window
            ? RepositoryScripts.RunInWindow(command, Environment)
            : RepositoryScripts.Run("bash", ["-c", command], Environment);

    private Dictionary<string, string> Environment => new() { ["TMPDIR"] = _temp };

    /// <summary>A window run without --frames lasts until its window closes: it is stopped with SIGTERM once its frames run.</summary>
    private (int, string, string) RunUntilTheWindowRuns(string command)
    {
        var pidFile = Path.Combine(_temp, "run.pid");
        var start = new ProcessStartInfo("xvfb-run", [.. XvfbDisplay.FreeDisplayArguments(), "bash", "-c", $"echo $$ > '{pidFile}'; exec {command}"]) { WorkingDirectory = RepositoryScripts.Root };
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        using var script = new RunningScript(start);
        script.WaitForLine("Frame loop running");
        var (exit, stdout) = script.Terminate(int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture));
        return (exit, stdout, string.Join('\n', script.Lines));
    }
}
