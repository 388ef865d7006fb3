namespace Halyard.Client.Tests;

/// <summary>The built client's exit codes and its start-up log, run as a process as a user would.</summary>
public sealed class ClientRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_run_of_120_frames_exits_0_and_logs_each_start_up_phase()
    {
        var log = Path.Combine(_folder, "client.log");
        var data = Path.Combine(_folder, "data");
        var (exit, _, stderr) = ClientProcess.Run("--headless", "--frames", "120", "--log", log, "--data", data);
        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        Assert.True(Directory.Exists(data), "the data folder is created at start-up");
        var lines = File.ReadAllLines(log);
        string[] phases =
        [
            "Halyard client starting: headless 576x1024, 120 frames",
            "Host runtime ready:",
            "Boot: creating the game on \"Game\"",
            "Boot: application engine created with 0 modules",
            "Frame loop running",
            "Boot: modules initialised",
            "Boot: game start",
            "Boot: start-up finished on frame 1",
            "Frame loop stopped after 120 frames (frame limit)",
            "Halyard client stopped",
        ];
        var at = -1;
        foreach (var phase in phases)
        {
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(phase, StringComparison.Ordinal));
            Assert.True(next > at, $"\"{phase}\" is missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
    }

    [Theory]
    [InlineData(0, "", "--help")]
    [InlineData(2, "halyard: unknown option '--bogus' (see --help)", "--bogus")]
    [InlineData(2, "halyard: --screenshot needs a window and cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData(2, "halyard: cannot write the log file", "--headless", "--frames", "1", "--log", "/proc/halyard.log")]
    public void Exit_codes_and_the_one_line_for_bad_arguments(int expectedExit, string expectedLine, params string[] args)
    {
        var (exit, stdout, stderr) = ClientProcess.Run(args);
        Assert.Equal(expectedExit, exit);
        if (expectedExit == 0)
        {
            Assert.Contains("usage: halyard", stdout);
            return;
        }
        var errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errorLines);
        Assert.StartsWith(expectedLine, errorLines[0]);
    }
}
