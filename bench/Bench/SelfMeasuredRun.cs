using System.Globalization;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Halyard.Bench;

/// <summary>What the benches that measure a whole program themselves share: one call of each case, in the bench's own
/// process, and their ratios written the same way.</summary>
internal static class SelfMeasuredRun
{
    public static Job Job { get; } = Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0)
        .WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance);

    /// <summary>Two decimals, or "-" without a baseline.</summary>
    public static string Ratio(double value, double? baseline) =>
        baseline is > 0 ? (value / baseline.Value).ToString("F2", CultureInfo.InvariantCulture) : "-";
}
