/*
 * Each test starts the client as a separate process through ClientProcess and judges it from
 * outside: by exit code, by what it prints and by the log files it leaves. Nearly every run has a
 * frame limit, so it ends by itself; the argument cases are expected to end with code 2, or 0 for
 * the help text. Tests that read a log check the exit code first, so that a failed start is
 * reported with its stderr and not as a missing file. The logs and data folders they read lie
 * under one temporary folder per test.
 */
namespace Halyard.Client.Tests;

/// <summary>The built client's exit codes and its start-up log, run as a process as a user would.</summary>
public sealed class ClientRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has a folder of its own and
    /// names such as client.log and data can be reused between tests without clashing.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_run_of_120_frames_exits_0_and_logs_each_start_up_phase()
    {
        var log = Path.Combine(_folder, "client.log");
        var data = Path.Combine(_folder, "data");
        // The content server address is on loopback, so the hot update needs no outside network.
        // It is expected to fail with 1001, as the phases below show, and the run must still reach
        // its frame limit and exit with 0.
        var (exit, _, stderr) = ClientProcess.Run("--headless", "--frames", "120", "--log", log, "--data", data,
            "--package", SamplePackage.Package, "--res-url", "http://127.0.0.1:9/");
        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        Assert.True(Directory.Exists(data), "the data folder is created at start-up");
        var lines = File.ReadAllLines(log);
        string[] phases =
        [
            "Halyard client starting: headless 576x1024, 120 frames",
            "Host runtime ready:",
            "【DownloadManager】a:False    s:True 某个目录不存在版本文件，跳过",
            "Frame loop running",
            "Game: scripts version 1 starting; content server http://127.0.0.1:9/",
            "Game: loading window shown",
            "Init Module: #Halyard.LuaModule#",
            "[warning] Game: the hot update reports 1001; offering a retry",
            "Frame loop stopped after 120 frames (frame limit)",
            "Halyard client stopped",
        ];
        // Starting at -1 makes the first search begin at index 0; after a match at index 4 the
        // next begins at 5. Other lines may stand between two phases, but a phase that is missing
        // or comes too early gives -1, which is never greater than at, not even for the first
        // phase.
        var at = -1;
        foreach (var phase in phases)
        {
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(phase, StringComparison.Ordinal));
            Assert.True(next > at, $"\"{phase}\" is missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }
    }

    /// <summary>
    /// Each row holds the exit code, the start of the expected error line and then the command
    /// line, which xUnit gathers into args. The /proc rows work for root too, since that file
    /// system refuses new files whatever the user's rights.
    /// </summary>
    [Theory]
    [InlineData(0, "", "--help")]
    [InlineData(2, "halyard: unknown option '--bogus' (see --help)", "--bogus")]
    [InlineData(2, "halyard: --screenshot needs a window and cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData(2, "halyard: cannot write the log file", "--headless", "--frames", "1", "--log", "/proc/halyard.log")]
    [InlineData(2, "halyard: --screenshot '/tmp' is a folder; give a file name", "--frames", "1", "--screenshot", "/tmp")]
    [InlineData(2, "halyard: --screenshot '/proc/halyard.png' cannot be written", "--frames", "1", "--screenshot", "/proc/halyard.png")]
    [InlineData(2, "halyard: --package folder '/nowhere/Package' does not exist", "--headless", "--frames", "1", "--package", "/nowhere/Package")]
    public void Exit_codes_and_the_one_line_for_bad_arguments(int expectedExit, string expectedLine, params string[] args)
    {
        var (exit, stdout, stderr) = ClientProcess.Run(args);
        Assert.Equal(expectedExit, exit);
        if (expectedExit == 0)
        {
            Assert.Contains("usage: halyard", stdout);
            return;
        }
        // Dropping empty entries keeps the final newline from counting as a second line.
        // Assert.Single then fails if a usage text or a stack trace follows the error, while
        // StartsWith leaves room for a system reason at the end of the line.
        var errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errorLines);
        Assert.StartsWith(expectedLine, errorLines[0]);
    }

    [Fact]
    public void The_data_folders_log_file_holds_the_run_from_its_first_line_one_line_per_message()
    {
        var data = Path.Combine(_folder, "data");
        var (exit, _, stderr) = ClientProcess.Run("--headless", "--frames", "3", "--data", data);
        Assert.Contains("neither it nor the data folder has the bundle manifest", stderr);
        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        // No --log is given here, so the client names the file itself. The inner Assert.Single
        // demands exactly one match and returns its path.
        var lines = File.ReadAllLines(Assert.Single(Directory.GetFiles(data, "log_*.log")));
        Assert.StartsWith("Halyard client starting: headless", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("Frame loop stopped after 3 frames", StringComparison.Ordinal));
        // lines is an array, so whole entries are compared, not substrings within them.
        Assert.DoesNotContain("", lines);
    }

    [Fact]
    public void A_client_without_its_font_files_says_so_once_and_runs_its_frames()
    {
        // A copy of the client's own files, all but the fonts, as a build that lost them would have (a copy, since
        // the runtime follows links back to the folder they point into).
        var build = Path.Combine(_folder, "build");
        // The closing separator limits the prefix to files inside Fonts; without it a sibling such
        // as Fonts2 would be left out of the copy too.
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fonts") + Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(fonts, StringComparison.Ordinal)))
        {
            var copy = Path.Combine(build, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var log = Path.Combine(_folder, "client.log");

        var (exit, _, stderr) = ClientProcess.RunDll(Path.Combine(build, "halyard.dll"),
            "--headless", "--frames", "90", "--log", log, "--data", Path.Combine(_folder, "data"));

        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        var lines = File.ReadAllLines(log);
        // Assert.Single fails on a second match, and 90 frames give a warning repeated in each
        // frame ample chance to show up.
        Assert.StartsWith("[warning] The frame-rate read-out is off: font file not found: ", Assert.Single(lines, l => l.Contains("read-out")));
        Assert.Contains(lines, l => l.StartsWith("Frame loop stopped after 90 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_run_without_a_display_is_one_line_and_exit_1()
    {
        var (exit, _, stderr) = ClientProcess.RunWithoutDisplay("--frames", "2", "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 1, $"exit {exit}:\n{stderr}");
        Assert.Contains("halyard: cannot open a window (no display?); use --headless to run without one", stderr);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void A_screenshot_that_cannot_be_written_after_the_run_is_one_line_and_exit_1()
    {
        var log = Path.Combine(_folder, "client.log");
        // /dev/full can be opened, but each write to it fails for lack of space. The failure
        // therefore comes when the picture is saved, not when the arguments are checked as in the
        // /proc case above.
        var (exit, _, stderr) = ClientProcess.RunInWindow("--frames", "2", "--screenshot", "/dev/full", "--log", log, "--data", Path.Combine(_folder, "data"));
        Assert.True(exit == 1, $"exit {exit}:\n{stderr}");
        // The start line is excluded by its prefix, so a mention of the screenshot there does not
        // count as a second failure line.
        var failure = Assert.Single(File.ReadAllLines(log), l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("Halyard client starting"));
        Assert.StartsWith("[error] halyard: cannot save the screenshot '/dev/full': No space left on device", failure);
        // .NET begins each stack frame with this text, so its absence shows that no stack trace
        // reached the terminal.
        Assert.DoesNotContain("   at ", stderr);
    }
}
