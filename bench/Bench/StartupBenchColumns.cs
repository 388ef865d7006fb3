using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Halyard.Bench;

/// <summary>One call of each, from the bench's own process (it runs the programs itself); start and memory with their ratios to the anchor's.</summary>
public sealed class StartupBenchColumns : ManualConfig
{
    public StartupBenchColumns()
    {
        AddJob(SelfMeasuredRun.Job);
        HideColumns(Column.Mean, Column.Error, Column.StdDev, Column.Median, Column.Ratio, Column.RatioSD);
        AddColumn(
            Figure("Start", "To its screen", "median time from the process's start to the screen up (the anchor: its first frame)",
                (r, _) => r.Start.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms"),
            Figure("StartRatio", "Start vs anchor", "over the anchor's median", (r, a) => SelfMeasuredRun.Ratio(r.Start.TotalMilliseconds, a?.Start.TotalMilliseconds)),
            Figure("Resident", "Resident memory", "median resident set after the screen settled", (r, _) => ProcessMemory.Mb(r.Memory.Resident)),
            Figure("ResidentRatio", "Memory vs anchor", "over the anchor's median", (r, a) => SelfMeasuredRun.Ratio(r.Memory.Resident, a?.Memory.Resident)));
    }


    /// <summary>A figure of the case's result, made by <paramref name="format"/> from it and the anchor's.</summary>
    private static FigureColumn Figure(string id, string name, string legend,
        Func<(TimeSpan Start, ProcessMemory Memory), (TimeSpan Start, ProcessMemory Memory)?, string> format) =>
        new("Startup" + id, name, legend, (_, c) =>
            StartupBench.Results.TryGetValue(c.Descriptor.WorkloadMethod.Name, out var result)
                ? format(result, StartupBench.Results.TryGetValue(nameof(StartupBench.Anchor), out var anchor) ? anchor : null)
                : "-");
}
