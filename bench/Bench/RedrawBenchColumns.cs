using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Halyard.Bench;

/// <summary>One run in the bench's own process (it holds the window); the median frames and their ratios to the anchor's.</summary>
public sealed class RedrawBenchColumns : ManualConfig
{
    public RedrawBenchColumns()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1)
            .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
        HideColumns(Column.Mean, Column.Error, Column.StdDev, Column.Median);
        AddColumn(
            new Figure("Anchor", "Anchor frame", m => Ms(m.Anchor)),
            new Figure("Redraw", "Redraw", m => Ms(m.Redraw)),
            new Figure("RedrawRatio", "Redraw vs anchor", m => Ratio(m.Redraw, m.Anchor)),
            new Figure("Changed", "Changed frame", m => Ms(m.Changed)),
            new Figure("ChangedRatio", "Changed vs anchor", m => Ratio(m.Changed, m.Anchor)));
    }

    private static string Ms(double value) => value.ToString("F3", CultureInfo.InvariantCulture) + " ms";
    private static string Ratio(double value, double baseline) => baseline > 0 ? (value / baseline).ToString("F2", CultureInfo.InvariantCulture) : "-";

    private sealed class Figure(string id, string name, Func<(double Anchor, double Redraw, double Changed), string> format) : IColumn
    {
        public string Id => "Redraw" + id;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + ": the median frame of the run (ratios: over the anchor's median frame)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            RedrawBench.Medians.TryGetValue(((int)benchmarkCase.Parameters["Elements"], (bool)benchmarkCase.Parameters["Texts"]), out var medians)
                ? format(medians) : "-";
    }
}
