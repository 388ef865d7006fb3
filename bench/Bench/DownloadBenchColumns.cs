using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Reports;

namespace Halyard.Bench;

/// <summary>
/// Beside the times: MB/s of the 120 MB fetched, the ratio to curl's own transfer time, the peak
/// resident-memory growth of the row's own process, and the longest frame of the main thread.
/// </summary>
public sealed class DownloadBenchColumns : ManualConfig
{
    public static readonly string FiguresFile = Path.Combine(Path.GetTempPath(), "halyard-download-bench-figures.txt");

    public DownloadBenchColumns()
    {
        // Each operation moves 120 MB, so a few measured runs say enough.
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(10)
            .WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(
            Figure("MBps", "MB/s", "megabytes (2^20 bytes) fetched per second", 0, (summary, mean, _, _) =>
                (DownloadBench.TotalBytes / 1048576.0 / (mean / 1e9)).ToString("F0", CultureInfo.InvariantCulture)),
            Figure("VsCurlTransfer", "Ratio to curl transfer", "mean time over the mean of curl's own transfer time (--write-out time_total)", 1,
                (_, mean, _, figures) => figures.CurlTransferMean is { } curl ? (mean / 1e9 / curl).ToString("F2", CultureInfo.InvariantCulture) : "-"),
            Figure("PeakGrowth", "Peak RSS growth", "largest growth of the resident memory of the row's own process during one operation (curl: its own process)", 2,
                (_, _, name, figures) => figures.Get(OperationFigures.Memory, name) is { } bytes ? (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB" : "-"),
            Figure("LongestFrame", "Longest frame", "longest main-thread frame during an operation, after the first (which pays for compiling the code)", 3,
                (_, _, name, figures) => figures.Get(OperationFigures.Frame, name) is { } micros ? (micros / 1000.0).ToString("F1", CultureInfo.InvariantCulture) + " ms" : "-"));
    }

    /// <summary>A figure of the row, made by <paramref name="value"/> from the summary, the mean time, the method and the recorded figures.</summary>
    private static FigureColumn Figure(string id, string name, string legend, int priority, Func<Summary, double, string, OperationFigures, string> value) =>
        new(id, name, legend, (summary, c) =>
        {
            var mean = summary[c]?.ResultStatistics?.Mean;
            return mean is > 0 ? value(summary, mean.Value, c.Descriptor.WorkloadMethod.Name, OperationFigures.Read(FiguresFile)) : "-";
        }, priority, numeric: true);
}

/// <summary>
/// Figures the benchmark methods record beside their times, by kind and operation: peak memory growth (bytes),
/// longest frame (microseconds) and curl's own transfer times. Saved to a file that the columns read.
/// </summary>
public sealed class OperationFigures
{
    public const string Memory = "memory";
    public const string Frame = "frame";
    private const string CurlTransfer = "curl-transfer";

    private readonly Dictionary<string, long> _figures = new();
    private readonly Dictionary<string, int> _frameRuns = new();
    private readonly List<double> _curlTransfers = new();

    public double? CurlTransferMean { get; private set; }

    public long? Get(string kind, string operation) => _figures.TryGetValue(kind + ":" + operation, out var value) ? value : null;

    public void KeepLargest(string kind, string operation, long value)
    {
        var key = kind + ":" + operation;
        _figures[key] = Math.Max(_figures.GetValueOrDefault(key), value);
    }

    public void AddCurlTransfer(double seconds) => _curlTransfers.Add(seconds);

    /// <summary>The first run of an operation compiles its code as it goes; its frames say nothing about the update.</summary>
    public void AddFrame(string operation, double seconds)
    {
        var runs = _frameRuns[operation] = _frameRuns.GetValueOrDefault(operation) + 1;
        if (runs > 1) KeepLargest(Frame, operation, (long)(seconds * 1e6));
    }

    /// <summary>Samples this process's resident memory while the operation runs and keeps its largest growth.</summary>
    public int MeasureMemory(string operation, Func<int> run)
    {
        using var process = Process.GetCurrentProcess();
        var start = process.WorkingSet64;
        var peak = start;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            using var self = Process.GetCurrentProcess();
            while (!stop.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                Thread.Sleep(2);
            }
        });
        try
        {
            return run();
        }
        finally
        {
            stop.Cancel();
            sampler.Wait();
            KeepLargest(Memory, operation, peak - start);
        }
    }

    /// <summary>Benchmarks may run one after another with their own set-up, so figures are merged into one file.</summary>
    public void Save(string file)
    {
        var merged = Read(file);
        foreach (var (key, value) in _figures) merged._figures[key] = value;
        // Like the frames, the first run (cold caches, warm-up) is left out when there are others.
        if (_curlTransfers.Count > 0) merged._figures[CurlTransfer] = (long)(_curlTransfers.Skip(_curlTransfers.Count > 1 ? 1 : 0).Average() * 1e6);
        File.WriteAllLines(file, merged._figures.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
    }

    public static OperationFigures Read(string file)
    {
        var figures = new OperationFigures();
        if (!File.Exists(file)) return figures;
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split('=');
            figures._figures[parts[0]] = long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        if (figures._figures.TryGetValue(CurlTransfer, out var micros)) figures.CurlTransferMean = micros / 1e6;
        return figures;
    }
}
