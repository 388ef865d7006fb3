using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Halyard.Bench;

/// <summary>One run in the bench's own process (it holds the window); the median frames and their ratios to the anchor's.</summary>
public sealed class RedrawBenchColumns : ManualConfig
{
    public RedrawBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Mean, Column.Error, Column.StdDev, Column.Median);
        AddColumn(
            new Figure("Anchor", "Anchor frame", m => Ms(m.Anchor)),
            new Figure("Redraw", "Redraw", m => Ms(m.Redraw)),
            new Figure("RedrawRatio", "Redraw vs anchor", m => SelfMeasuredRun.Ratio(m.Redraw, m.Anchor)),
            new Figure("Changed", "Changed frame", m => Ms(m.Changed)),
            new Figure("ChangedRatio", "Changed vs anchor", m => SelfMeasuredRun.Ratio(m.Changed, m.Anchor)));
    }

    private static string Ms(double value) => value.ToString("F3", CultureInfo.InvariantCulture) + " ms";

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
