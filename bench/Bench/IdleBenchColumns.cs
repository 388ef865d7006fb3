/*
 * Sets up how the idle benchmarks run and adds their figures to the summary table. The benchmarks
 * store their figures in static dictionaries under their method names, and each column looks up
 * its row's method there and formats one part. This works only while benchmarks and summary share
 * a process.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Halyard.Bench;

/// <summary>One six-second run of each, in the bench's own process, with the idle figures as columns.</summary>
public sealed class IdleBenchColumns : ManualConfig
{
    public IdleBenchColumns()
    {
        // One invocation is already a full run of 360 frames, so nothing is warmed up or repeated.
        // Unroll factor 1 goes with the single invocation, which must be a multiple of it. The
        // in-process toolchain keeps the static figures within the columns' reach.
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1)
            .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(
            new Figure("Cpu", "CPU of one core", "CPU time per second of wall time after the first second", f => (f.CpuShare * 100).ToString("F1", CultureInfo.InvariantCulture) + " %"),
            new Figure("WorstOff", "Worst frame off 16.67 ms", "largest distance of one frame time from the target", f => (f.WorstOffSeconds * 1000).ToString("F2", CultureInfo.InvariantCulture) + " ms"),
            new Figure("Late", "Frames > 1 ms off", "frames whose time was more than 1 ms off the target", f => $"{f.LateFrames} of {f.Frames}"),
            new Figure("Beside", "Bare loop beside it", "the bare loop run at the same time: frames more than 1 ms off, worst frame", f => f.ToString(), IdleBench.LoopBeside));
    }

    /// <summary>
    /// Without a source the column reads IdleBench.Figures. CpuShare is a fraction, so the CPU
    /// column turns 0.006 into "0.6 %".
    /// </summary>
    private sealed class Figure(string id, string name, string legend, Func<IdleFigures, string> format, Dictionary<string, IdleFigures>? source = null) : IColumn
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

        /// <summary>
        /// A method with no entry shows "-", as the baseline does under "Bare loop beside it",
        /// because it fills only Figures.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            (source ?? IdleBench.Figures).TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var figures) ? format(figures) : "-";
    }
}
