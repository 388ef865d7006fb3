using BenchmarkDotNet.Attributes;

namespace Halyard.Bench;

/// <summary>
/// The real game idle at its main city, as a user runs it (the client in its own process, in a window under Xvfb
/// with Mesa, and headless), with the main city padded to <see cref="Elements"/> graphics that never change, against
/// the idle anchor (a plain Raylib-cs window that only takes in its events) run in the same way. Each run enters
/// the main city through the update check and the join view, lets it settle, then measures the process's own CPU
/// time over a stretch of wall time. The columns are the CPU share and its ratios; the time column is the length
/// of a fixed run and says nothing.
/// </summary>
[Config(typeof(IdleBenchColumns))]
public class IdleBench
{
    public const string MainScreenLine = "Game: connected to the game server";
    private static double SettleSeconds => BenchDryRun.Active ? 0.2 : 5;
    private static double MeasureSeconds => BenchDryRun.Active ? 0.5 : 10;

    /// <summary>CPU share of one core of the last run of each benchmark and element count, read by the columns.</summary>
    public static readonly Dictionary<(string Method, int Elements), double> CpuShares = new();

    private MainCityWorld _world = null!;

    [Params(200, 5000)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void SetUp() => _world = new MainCityWorld(Elements);

    [GlobalCleanup]
    public void TearDown() => _world.Dispose();

    [Benchmark]
    public double AnchorWindow() => Measure(nameof(AnchorWindow), true, AnchorIdle.ReadyLine, "dotnet", typeof(IdleBench).Assembly.Location, AnchorIdle.Flag);

    [Benchmark]
    public double MainCityWindow() => Measure(nameof(MainCityWindow), true, MainScreenLine, ["dotnet", ClientDll(), .. _world.ReturningPlayerArguments()]);

    [Benchmark]
    public double MainCityHeadless() => Measure(nameof(MainCityHeadless), false, MainScreenLine, ["dotnet", ClientDll(), .. _world.ReturningPlayerArguments("--headless")]);

    private double Measure(string method, bool window, string readyLine, params string[] command)
    {
        using var process = new MeasuredProcess(window, command);
        process.WaitForLine(readyLine);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var share = process.CpuShareOver(MeasureSeconds);
        process.Stop();
        CpuShares[(method, Elements)] = share;
        return share;
    }

    internal static string ClientDll()
    {
        var dll = Path.Combine(DevToolServerProcess.RepositoryRoot(), "src", "Client", "bin", "Release", "net10.0", "halyard.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build the client first: dotnet build -c Release src/Client", dll);
    }
}
