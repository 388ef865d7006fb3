using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Halyard.Bench;

/// <summary>One run in the bench's own process (it holds the window); the median frames and their ratios to the anchor's.</summary>
public sealed class RedrawBenchColumns : ManualConfig
{
    public RedrawBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Mean, Column.Error, Column.StdDev, Column.Median);
        AddColumn(
            Figure("Anchor", "Anchor frame", m => Ms(m.Anchor)),
            Figure("Redraw", "Redraw", m => Ms(m.Redraw)),
            Figure("RedrawRatio", "Redraw vs anchor", m => SelfMeasuredRun.Ratio(m.Redraw, m.Anchor)),
            Figure("Changed", "Changed frame", m => Ms(m.Changed)),
            Figure("ChangedRatio", "Changed vs anchor", m => SelfMeasuredRun.Ratio(m.Changed, m.Anchor)));
    }

    private static string Ms(double value) => value.ToString("F3", CultureInfo.InvariantCulture) + " ms";

    /// <summary>A figure of the case's medians, made by <paramref name="format"/>.</summary>
    private static FigureColumn Figure(string id, string name, Func<(double Anchor, double Redraw, double Changed), string> format) =>
        new("Redraw" + id, name, name + ": the median frame of the run (ratios: over the anchor's median frame)", (_, c) =>
            RedrawBench.Medians.TryGetValue(((int)c.Parameters["Elements"], (bool)c.Parameters["Texts"]), out var medians) ? format(medians) : "-");
}
