/*
 * Verifies the CSV cost logs written by LogFileRecorder, from the static Write methods down to a
 * single recorder on a chosen path. The static methods place their files in the platform's
 * persistent data folder, which each test points at its own temporary folder. A recorder that
 * cannot open its path tries a sibling with _0 in its name, and if that fails too it stays off.
 * Failures reach the error log once per recorder and are not thrown to the caller, so logging
 * costs cannot break the code being measured.
 */
using System.Text.RegularExpressions;
using Halyard.Host;
using Halyard.Host.Platform;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class CostLogTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here. The folder is left uncreated, so tests of the static methods
    /// also show that it is made on demand.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halyard-costlog-" + Guid.NewGuid().ToString("N"));
    private readonly ShellScope _scope;

    public CostLogTests()
    {
        _scope = new ShellScope(new HostPlatform { PersistentDataPath = _folder });
    }

    public void Dispose()
    {
        // The scope goes before the folder is deleted.
        _scope.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Finds the one file with this prefix, checks its timestamped name and returns its non-empty
    /// lines. Two files with the prefix would fail the test.
    /// </summary>
    private string[] LinesOf(string prefix)
    {
        var file = Assert.Single(Directory.GetFiles(_folder, prefix + "*.csv"));
        Assert.Matches(new Regex("^" + Regex.Escape(prefix) + @"\d{4}-\d{1,2}-\d{1,2} \d{2}\.\d{2}\.\d{2}\.csv$"), Path.GetFileName(file));
        // The recorder may still hold the file open for writing, so the reader must share write
        // access. Reading before any close also means that rows have to be flushed as they are
        // written.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Window_costs_start_a_file_with_its_header_and_append_rows()
    {
        // Costs are rounded to three decimals without trailing zeros: 12.34567 becomes 12.346 and
        // 3 stays "3".
        LogFileRecorder.WriteUILog("MainUI", LogFileRecorder.UIState.LoadAB, 12.34567f);
        LogFileRecorder.WriteUILog("MainUI", LogFileRecorder.UIState.OnOpen, 3f);
        Assert.Equal(new[] { "UI名字,操作(函数),耗时(ms)", "MainUI,LoadAB,12.346", "MainUI,OnOpen,3" }, LinesOf("profiler_ui_"));
    }

    /// <summary>
    /// The bundle log starts with its own header line, while a free type such as "lua" gets none
    /// and holds just the rows.
    /// </summary>
    [Fact]
    public void Bundle_costs_and_other_types_have_their_own_files()
    {
        LogFileRecorder.WriteLoadAbLog("ui/mainui.ab", 0.5f);
        LogFileRecorder.WriteProfileLog("lua", "require,Init,4");
        LogFileRecorder.WriteProfileLog("lua", "require,Map,9");
        Assert.Equal(new[] { "AB资源,耗时", "ui/mainui.ab,0.5" }, LinesOf("profiler_loadab_"));
        Assert.Equal(new[] { "require,Init,4", "require,Map,9" }, LinesOf("profiler_lua_"));
    }

    /// <summary>
    /// After CloseStream a further row neither reopens the file nor starts a second one, which
    /// LinesOf would refuse.
    /// </summary>
    [Fact]
    public void Closing_the_streams_keeps_what_was_written_and_drops_later_rows()
    {
        LogFileRecorder.WriteLoadAbLog("a.ab", 1f);
        LogFileRecorder.CloseStream();
        LogFileRecorder.WriteLoadAbLog("b.ab", 2f);
        Assert.Equal(new[] { "AB资源,耗时", "a.ab,1" }, LinesOf("profiler_loadab_"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_way_to_the_0_file_and_the_error_is_logged()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "cost.csv");
        // Holding the file with FileShare.None makes the recorder's own open fail and sends it to
        // cost_0.csv.
        using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var recorder = new LogFileRecorder(path, FileMode.Create);
            recorder.WriteLine("row");
            recorder.Close();
            Assert.Equal(Path.Combine(_folder, "cost_0.csv"), recorder.FilePath);
        }
        Assert.Equal("row" + Environment.NewLine, File.ReadAllText(Path.Combine(_folder, "cost_0.csv")));
        Assert.Single(_scope.Errors);
    }

    [Fact]
    public void Append_mode_keeps_what_the_file_had()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "appended.log");
        File.WriteAllText(path, "old" + Environment.NewLine);
        var recorder = new LogFileRecorder(path, FileMode.Append);
        recorder.WriteLine("new");
        recorder.Close();
        Assert.Equal(new[] { "old", "new" }, File.ReadAllLines(path));
    }

    /// <summary>
    /// The first case blocks the creation of the parent folder; the second lets the folder exist
    /// but puts directories where both candidate files should go. Either way there is one error in
    /// total, and writing or closing afterwards is harmless.
    /// </summary>
    [Theory]
    [InlineData("the folder is a file")]
    [InlineData("the file and its _0 file are folders")]
    public void A_file_that_cannot_be_opened_at_all_is_reported_once_and_the_recorder_stays_off(string damage)
    {
        var path = Path.Combine(_folder, "sub", "cost.csv");
        Directory.CreateDirectory(_folder);
        if (damage == "the folder is a file")
        {
            File.WriteAllText(Path.Combine(_folder, "sub"), "in the way");
        }
        else
        {
            Directory.CreateDirectory(path);
            Directory.CreateDirectory(Path.Combine(_folder, "sub", "cost_0.csv"));
        }
        var recorder = new LogFileRecorder(path, FileMode.Create);
        recorder.WriteLine("row");
        recorder.WriteLine("row");
        recorder.Close();
        Assert.False(recorder.IsOpen);
        Assert.StartsWith("cannot open the log file ", Assert.Single(_scope.Errors));
    }

    [Fact]
    public void A_write_that_fails_is_reported_once_and_later_rows_are_dropped()
    {
        // On Linux this device opens normally but fails writes with a no-space error, which
        // separates a write failure from an open failure.
        var recorder = new LogFileRecorder("/dev/full", FileMode.Append);
        Assert.True(recorder.IsOpen);
        recorder.WriteLine("row");
        recorder.WriteLine("row");
        Assert.False(recorder.IsOpen);
        Assert.StartsWith("cannot write the log file '/dev/full'", Assert.Single(_scope.Errors));
        recorder.Close();
    }

    [Fact]
    public void Cost_rows_whose_file_cannot_be_made_never_throw_and_are_reported_once()
    {
        // A file in place of the data folder makes it impossible to create. It is deleted in the
        // finally block because Dispose removes only a directory.
        File.WriteAllText(_folder, "a file where the data folder should be");
        try
        {
            LogFileRecorder.WriteLoadAbLog("a.ab", 1f);
            LogFileRecorder.WriteLoadAbLog("b.ab", 2f);
            LogFileRecorder.WriteUILog("MainUI", LogFileRecorder.UIState.OnOpen, 3f);
        }
        finally
        {
            File.Delete(_folder);
        }
        // Two errors for three rows: one for the bundle log, whose second row adds none, and one
        // for the UI log.
        Assert.Equal(2, _scope.Errors.Count(e => e.StartsWith("cannot open the log file ", StringComparison.Ordinal)));
    }
}
