using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Halyard.Bench;

/// <summary>One call of each, from the bench's own process (it runs the programs itself); start and memory with their ratios to the anchor's.</summary>
public sealed class StartupBenchColumns : ManualConfig
{
    public StartupBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Mean, Column.Error, Column.StdDev, Column.Median, Column.Ratio, Column.RatioSD);
        AddColumn(
            new Figure("Start", "To its screen", "median time from the process's start to the screen up (the anchor: its first frame)",
                (r, _) => r.Start.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms"),
            new Figure("StartRatio", "Start vs anchor", "over the anchor's median", (r, a) => SelfMeasuredRun.Ratio(r.Start.TotalMilliseconds, a?.Start.TotalMilliseconds)),
            new Figure("Resident", "Resident memory", "median resident set after the screen settled", (r, _) => ProcessMemory.Mb(r.Memory.Resident)),
            new Figure("ResidentRatio", "Memory vs anchor", "over the anchor's median", (r, a) => SelfMeasuredRun.Ratio(r.Memory.Resident, a?.Memory.Resident)));
    }


    private sealed class Figure(string id, string name, string legend,
        Func<(TimeSpan Start, ProcessMemory Memory), (TimeSpan Start, ProcessMemory Memory)?, string> format) : IColumn
    {
        public string Id => "Startup" + id;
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
            if (!StartupBench.Results.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var result)) return "-";
            return format(result, StartupBench.Results.TryGetValue(nameof(StartupBench.Anchor), out var anchor) ? anchor : null);
        }
    }
}
