using BenchmarkDotNet.Attributes;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Bench;

/// <summary>
/// A stack-managed sample window (the main menu, with its Lua script) opened and closed through the window
/// stack after its first load, against the same window's canvas merely enabled and disabled; with the cost-log
/// flags off and on (then every open writes its cost rows).
/// </summary>
[MemoryDiagnoser]
public class WindowOpenBench
{
    private const string Window = "MainMenu";
    private WindowBenchPackage _package = null!;
    private Canvas _canvas = null!;

    [Params(false, true)]
    public bool CostLogs { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _package = new WindowBenchPackage();
        NormalUIManager.Instance.OpenWindow(Window, null, null);
        NormalUIManager.Instance.CloseWindow(Window);
        _canvas = UIModule.Instance.GetWindow(Window)!.UIWindow!.Canvas!;
        WindowBenchPackage.SetCostLogs(CostLogs);
    }

    [GlobalCleanup]
    public void TearDown() => _package.Dispose();

    [Benchmark(Baseline = true)]
    public bool CanvasEnableDisable()
    {
        _canvas.Enabled = true;
        _canvas.Enabled = false;
        return _canvas.Enabled;
    }

    [Benchmark]
    public bool OpenCloseThroughTheStack()
    {
        NormalUIManager.Instance.OpenWindow(Window, null, null);
        NormalUIManager.Instance.CloseWindow(Window);
        return _canvas.Enabled;
    }
}
