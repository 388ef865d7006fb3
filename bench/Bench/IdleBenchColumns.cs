using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Halyard.Bench;

/// <summary>One run of each, from the bench's own process; the CPU share of one core and its ratios to the anchor and to the fewest elements.</summary>
public sealed class IdleBenchColumns : ManualConfig
{
    public IdleBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Error, Column.StdDev, Column.Median);
        AddColumn(
            Figure("Cpu", "CPU of one core", "the process's CPU time per second of wall time, idle after it settled",
                (share, _, _) => (share * 100).ToString("F2", CultureInfo.InvariantCulture) + " %"),
            Figure("VsAnchor", "CPU vs anchor", "CPU share over the anchor's at the same element count (the anchor draws nothing, so its count does not matter)",
                (share, _, elements) => SelfMeasuredRun.Ratio(share, IdleBench.CpuShares.GetValueOrDefault((nameof(IdleBench.AnchorWindow), elements)))),
            Figure("VsFewest", "CPU vs fewest elements", "CPU share over the same benchmark's at the fewest elements",
                (share, method, _) => SelfMeasuredRun.Ratio(share, IdleBench.CpuShares.Where(p => p.Key.Method == method).MinBy(p => p.Key.Elements).Value)));
    }


    /// <summary>A figure of the case's CPU share, made by <paramref name="format"/> from the share, the method and the element count.</summary>
    private static FigureColumn Figure(string id, string name, string legend, Func<double, string, int, string> format) =>
        new("Idle" + id, name, legend, (_, c) =>
        {
            var method = c.Descriptor.WorkloadMethod.Name;
            var elements = (int)c.Parameters["Elements"];
            return IdleBench.CpuShares.TryGetValue((method, elements), out var share) ? format(share, method, elements) : "-";
        });
}
