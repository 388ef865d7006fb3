/*
 * Opens one window with the cost flags on and once more with them off, and checks both places a
 * cost can go: the captured log and the CSV files under the fixture's data folder. The flags are
 * static, so Dispose clears them for whichever test runs next.
 */
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.UI;

/// <summary>The per-phase costs of a window load go to the log and the UI cost file only when their flags are on.</summary>
public sealed class WindowCostLogTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose()
    {
        AppConfig.IsLogAbLoadCost = AppConfig.IsLogFuncCost = AppConfig.IsSaveCostToFile = false;
        _ui.Dispose();
    }

    private string[] CostRows()
    {
        // The recorder's stream has to be closed before the files are read.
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
        // The first column is the window and the second the phase; row order shows that the phases
        // ran in sequence.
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
}
