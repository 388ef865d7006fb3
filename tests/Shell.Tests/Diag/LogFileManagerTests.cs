/*
 * Follows the run's log file from Start to Destory: when it is created, what goes into it, which
 * old files are removed and what happens when it cannot be opened. Once started, LogFileManager
 * writes the messages sent to HostLog, as well as text sent through Log.LogToFile, to one file
 * under the platform's data folder. The manager is static, so each test stops it in Dispose.
 * AppEngine drives the same steps itself, starting the file on its first frame and closing it at
 * shutdown, but not in the editor.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class LogFileManagerTests : IDisposable
{
    /// <summary>
    /// The last part, "not-yet", gives the folder a parent that is unique to the test and does not
    /// exist yet either. Dispose deletes that parent, along with whatever a test puts beside the
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halyard-logfile-" + Guid.NewGuid().ToString("N"), "not-yet");
    private readonly ShellScope _scope;

    public LogFileManagerTests() => _scope = new ShellScope(new HostPlatform { PersistentDataPath = _folder });

    public void Dispose()
    {
        // The log file is closed first, since an open file can prevent the folder's deletion on
        // some systems.
        LogFileManager.Destory();
        _scope.Dispose();
        var root = Path.GetDirectoryName(_folder)!;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Reads the file while the manager still has it open, so the reader must allow shared writing.
    /// It needs a log path, so call it only after a message has been written.
    /// </summary>
    private string Written()
    {
        var path = LogFileManager.LogFilePath!;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    [Fact]
    public void The_first_message_creates_the_folder_and_the_file_and_every_message_follows()
    {
        Assert.Null(LogFileManager.LogFilePath);
        LogFileManager.Start();
        HostLog.Info("first line");
        HostLog.Write(LogType.Warning, "second line", "at Somewhere()");
        var path = LogFileManager.LogFilePath!;
        Assert.Equal(_folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^log_\d{4}-\d{2}-\d{2} \d{2}\.\d{2}\.\d{2}\.log$", Path.GetFileName(path));
        // A stack trace follows its message after a plain newline, while each whole entry ends
        // with the platform's line ending.
        Assert.Equal("first line" + Environment.NewLine + "second line\nat Somewhere()" + Environment.NewLine, Written());
    }

    [Fact]
    public void Started_for_a_platform_before_any_host_the_file_holds_the_run_from_its_first_line()
    {
        var other = Path.Combine(Path.GetDirectoryName(_folder)!, "client-data");
        LogFileManager.Start(new HostPlatform { PersistentDataPath = other });
        HostLog.Info("client starting");
        // A second Start without a platform neither moves nor restarts the log: the file stays in
        // the first platform's folder and keeps its first line.
        LogFileManager.Start();
        HostLog.Info("engine's first frame");
        Assert.Equal(other, Path.GetDirectoryName(LogFileManager.LogFilePath));
        Assert.Equal("client starting" + Environment.NewLine + "engine's first frame" + Environment.NewLine, Written());
    }

    /// <summary>
    /// With KeptRuns + 2 old files, the new run counts towards the limit, so the newest KeptRuns -
    /// 1 old ones remain and three are deleted. The names carry zero-padded dates, so ordinal order
    /// is also age order and the current file sorts last. Files not named like logs are left alone.
    /// </summary>
    [Fact]
    public void Only_the_newest_runs_files_are_kept()
    {
        Directory.CreateDirectory(_folder);
        var older = Enumerable.Range(1, LogFileManager.KeptRuns + 2)
            .Select(day => Path.Combine(_folder, $"log_2020-01-{day:D2} 10.00.00.log")).ToList();
        foreach (var file in older) File.WriteAllText(file, "old run");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a log");

        LogFileManager.Start();
        HostLog.Info("this run");

        var kept = Directory.GetFiles(_folder, "log_*.log").Order(StringComparer.Ordinal).ToList();
        Assert.Equal([.. older.TakeLast(LogFileManager.KeptRuns - 1), LogFileManager.LogFilePath!], kept);
        Assert.True(File.Exists(Path.Combine(_folder, "notes.txt")));
    }

    /// <summary>
    /// A file where the folder should be makes opening fail. The second message does not cause
    /// another error, and both messages still reach the ordinary log.
    /// </summary>
    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_stays_off()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the folder should be");
        LogFileManager.Start();
        HostLog.Info("one");
        HostLog.Info("two");
        Assert.Null(LogFileManager.LogFilePath);
        Assert.StartsWith("cannot open the log file ", Assert.Single(_scope.Errors));
        Assert.Equal(["one", "two"], _scope.Infos);
    }

    [Fact]
    public void The_facade_file_channel_writes_into_the_log_file_until_it_is_stopped()
    {
        LogFileManager.Start();
        Log.LogToFile("main thread stopped ticking: {0}", "WaitSleepJoin");
        Assert.Contains("main thread stopped ticking: WaitSleepJoin", Written());
        // The path is taken before Destory because the tests need it to read the closed file.
        var path = LogFileManager.LogFilePath!;

        LogFileManager.Destory();
        Assert.Null(Log.FileWriter);
        Log.LogToFile("after");
        HostLog.Info("after too");
        Assert.DoesNotContain("after", File.ReadAllText(path));
    }

    /// <summary>
    /// The numbers are padded to three digits, so an ordinal sort restores the order 0 to 199
    /// whatever the threads did. A lost, doubled or torn line would break the equality.
    /// </summary>
    [Fact]
    public void Messages_from_many_threads_arrive_as_whole_lines()
    {
        LogFileManager.Start();
        Parallel.For(0, 200, i => HostLog.Info($"worker line {i:D3}"));
        var lines = Written().Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"worker line {i:D3}"), lines.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Creating the engine opens nothing, so a message before the first Step leaves the path null.
    /// Shutdown closes this log and the cost logs together: the late message and the late cost row
    /// are both dropped, and the cost file holds just "row".
    /// </summary>
    [Fact]
    public void The_engine_opens_the_log_file_on_its_first_frame_and_closes_it_and_the_cost_logs_on_quit()
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        HostLog.Info("before the first frame");
        Assert.Null(LogFileManager.LogFilePath);
        _scope.Host.Step();
        HostLog.Info("on the way");
        LogFileRecorder.WriteProfileLog("quit", "row");
        var path = LogFileManager.LogFilePath!;
        Assert.Contains("on the way", Written());

        _scope.Runtime.Shutdown();
        Assert.Null(LogFileManager.LogFilePath);
        Assert.Null(Log.FileWriter);
        HostLog.Info("after the quit");
        LogFileRecorder.WriteProfileLog("quit", "late row");
        Assert.DoesNotContain("after the quit", File.ReadAllText(path));
        Assert.Equal(["row"], File.ReadAllLines(Assert.Single(Directory.GetFiles(_folder, "profiler_quit_*.csv"))));
    }

    [Fact]
    public void The_editor_keeps_no_log_file()
    {
        // This scope is created on top of the class's own and has the editor as its platform, with
        // the same data folder.
        using var editor = new ShellScope(new HostPlatform { Kind = PlatformKind.Editor, PersistentDataPath = _folder });
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        editor.Host.Step();
        HostLog.Info("in the editor");
        Assert.Null(LogFileManager.LogFilePath);
    }

    /// <summary>
    /// Of these cases only the editor on MacOS leaves the persistent folder, for a logs folder
    /// beside the data path. The time is passed in, so the name is fixed, and its parts are padded
    /// to two digits: 5 March, 7:08:09 becomes "2024-03-05 07.08.09".
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, OperatingSystemKind.Linux, "/persistent/log_2024-03-05 07.08.09.log")]
    [InlineData(PlatformKind.Desktop, OperatingSystemKind.Windows, "/persistent/log_2024-03-05 07.08.09.log")]
    [InlineData(PlatformKind.Editor, OperatingSystemKind.MacOS, "/app/data/../logs/log_2024-03-05 07.08.09.log")]
    [InlineData(PlatformKind.Editor, OperatingSystemKind.Linux, "/persistent/log_2024-03-05 07.08.09.log")]
    public void The_log_file_goes_where_the_platform_may_write(PlatformKind kind, OperatingSystemKind os, string expected)
    {
        var platform = new HostPlatform { Kind = kind, OperatingSystem = os, DataPath = "/app/data/", PersistentDataPath = "/persistent" };
        Assert.Equal(expected, LogFileManager.LogFilePathFor(platform, new DateTime(2024, 3, 5, 7, 8, 9)));
    }
}
