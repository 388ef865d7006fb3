using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Halyard.Bench;

/// <summary>MB/s of the 120 MB fetched, and the peak resident-memory growth an operation caused, beside the times.</summary>
public sealed class DownloadBenchColumns : ManualConfig
{
    public static readonly string MemoryFile = Path.Combine(Path.GetTempPath(), "halyard-download-bench-memory.txt");

    public DownloadBenchColumns()
    {
        // Each operation moves 120 MB, so a few measured runs say enough.
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5)
            .WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(new Throughput(), new PeakGrowth());
    }

    private sealed class Throughput : IColumn
    {
        public string Id => "MBps";
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "megabytes (2^20 bytes) fetched per second";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? (DownloadBench.TotalBytes / 1048576.0 / (mean.Value / 1e9)).ToString("F0", CultureInfo.InvariantCulture) : "-";
        }
    }

    private sealed class PeakGrowth : IColumn
    {
        public string Id => "PeakGrowth";
        public string ColumnName => "Peak RSS growth";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "largest growth of the process's resident memory during one operation (curl's is its own process)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            PeakMemory.Read(MemoryFile).TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var bytes)
                ? (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB"
                : "-";
    }
}

/// <summary>Samples the resident memory while an operation runs and keeps the largest growth per operation.</summary>
public sealed class PeakMemory
{
    private readonly Dictionary<string, long> _peaks = new();

    public int Measure(string name, Func<int> operation)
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
            return operation();
        }
        finally
        {
            stop.Cancel();
            sampler.Wait();
            _peaks[name] = Math.Max(_peaks.GetValueOrDefault(name), peak - start);
        }
    }

    /// <summary>Each benchmark runs in its own process, so results are merged into one file that the columns read.</summary>
    public void Save(string file)
    {
        var merged = Read(file);
        foreach (var (name, bytes) in _peaks) merged[name] = bytes;
        File.WriteAllLines(file, merged.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
    }

    public static Dictionary<string, long> Read(string file) =>
        File.Exists(file)
            ? File.ReadAllLines(file).Select(l => l.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture))
            : new Dictionary<string, long>();
}
