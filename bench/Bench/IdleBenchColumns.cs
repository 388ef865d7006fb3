using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Halyard.Bench;

/// <summary>One run of each, from the bench's own process; the CPU share of one core and its ratios to the anchor and to the fewest elements.</summary>
public sealed class IdleBenchColumns : ManualConfig
{
    public IdleBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Error, Column.StdDev, Column.Median);
        AddColumn(
            new Figure("Cpu", "CPU of one core", "the process's CPU time per second of wall time, idle after it settled",
                (share, _, _) => (share * 100).ToString("F2", CultureInfo.InvariantCulture) + " %"),
            new Figure("VsAnchor", "CPU vs anchor", "CPU share over the anchor's at the same element count (the anchor draws nothing, so its count does not matter)",
                (share, _, elements) => SelfMeasuredRun.Ratio(share, IdleBench.CpuShares.GetValueOrDefault((nameof(IdleBench.AnchorWindow), elements)))),
            new Figure("VsFewest", "CPU vs fewest elements", "CPU share over the same benchmark's at the fewest elements",
                (share, method, _) => SelfMeasuredRun.Ratio(share, IdleBench.CpuShares.Where(p => p.Key.Method == method).MinBy(p => p.Key.Elements).Value)));
    }


    private sealed class Figure(string id, string name, string legend, Func<double, string, int, string> format) : IColumn
    {
        public string Id => "Idle" + id;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            var elements = (int)benchmarkCase.Parameters["Elements"];
            return IdleBench.CpuShares.TryGetValue((method, elements), out var share) ? format(share, method, elements) : "-";
        }
    }
}
