/*
 * Opens windows with the cost flags of AppConfig on or off and checks both the log lines and the
 * rows of the profiler_ui CSV file under the fixture's data folder. A row holds the window's name,
 * the phase and the cost in milliseconds. The clock is manual, so a cost is nonzero only when
 * something moves the clock on, as SlowToBuild does.
 */
using System.Globalization;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.UI;

/// <summary>The per-phase costs of a window load go to the log and the UI cost file only when their flags are on.</summary>
public sealed class WindowCostLogTests : IDisposable
{
    private readonly WindowFixture _ui = new();

    public void Dispose()
    {
        // The flags are static and would otherwise stay on for tests that run later in the
        // process.
        AppConfig.IsLogAbLoadCost = AppConfig.IsLogFuncCost = AppConfig.IsSaveCostToFile = false;
        _ui.Dispose();
    }

    private string[] CostRows()
    {
        // The recorder's stream has to be closed before the file is read back. A missing folder
        // counts as no rows, which the test with the flags off relies on.
        LogFileRecorder.CloseStream();
        var folder = Halyard.Host.HostRuntime.Current.Platform.PersistentDataPath;
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "profiler_ui_*.csv", SearchOption.AllDirectories).SelectMany(File.ReadAllLines).ToArray()
            : [];
    }

    [Fact]
    public void With_the_flags_on_each_phase_is_logged_and_written()
    {
        AppConfig.IsLogAbLoadCost = AppConfig.IsLogFuncCost = AppConfig.IsSaveCostToFile = true;
        _ui.UI.OpenWindow("StackA", null, null);
        Assert.True(_ui.Logged(LogType.Log, "StackA Load AB, cost:"));
        Assert.True(_ui.Logged(LogType.Log, "Load Asset from StackA, cost:"));
        // Filtering on the first column also drops the header line. The phases stay in file order,
        // so the comparison checks their sequence too.
        var phases = CostRows().Select(r => r.Split(',')).Where(r => r[0] == "StackA").Select(r => r[1]).ToArray();
        Assert.Equal(["LoadAB", "LoadAsset", "OnInit", "OnOpen"], phases);
    }

    [Fact]
    public void With_the_flags_off_nothing_is_measured()
    {
        _ui.UI.OpenWindow("StackA", null, null);
        Assert.DoesNotContain(_ui.Log.Messages(LogType.Log), m => m.Contains("cost:", StringComparison.Ordinal));
        Assert.Empty(CostRows());
    }

    [Fact]
    public void Every_phase_of_the_window_cost_file_is_in_milliseconds()
    {
        AppConfig.IsLogAbLoadCost = AppConfig.IsSaveCostToFile = true;
        // The window's template takes a quarter of a second of the host's clock to build.
        _ui.Lua.DoString("""CS.NormalUIManager.Instance:OpenWindow("SlowToBuild", nil, nil)""", "test");

        var rows = CostRows().Select(r => r.Split(',')).Where(r => r[0] == "SlowToBuild").ToDictionary(r => r[1], r => double.Parse(r[2], CultureInfo.InvariantCulture));
        // Building moves the clock by 0.25 s, which the file gives as 250 ms and the log as 0.25
        // s. LoadAB stays at 0 because nothing advances the clock during that phase.
        Assert.Equal(250, rows["LoadAsset"]);
        Assert.Equal(0, rows["LoadAB"]);
        Assert.True(_ui.Logged(LogType.Log, "Load Asset from SlowToBuild, cost:0.25 s"));
        Assert.Equal("UI名字,操作(函数),耗时(ms)", CostFileLines()[0]);
    }

    private string[] CostFileLines()
    {
        LogFileRecorder.CloseStream();
        // Single requires exactly one cost file, so this also fails when none was written.
        return File.ReadAllLines(Directory.EnumerateFiles(Halyard.Host.HostRuntime.Current.Platform.PersistentDataPath, "profiler_ui_*.csv", SearchOption.AllDirectories).Single());
    }
}
