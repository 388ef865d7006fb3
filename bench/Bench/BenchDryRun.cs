using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Halyard.Bench;

/// <summary>
/// Every benchmark (or those whose class name contains one of the filters) run once in this process with
/// BenchmarkDotNet's dry job, whatever job its class asks for: it proves the bench still sets up and runs, not how
/// fast it is. The last line counts the cases as the test command counts tests, and the exit code is 1 when one failed.
/// </summary>
internal static class BenchDryRun
{
    public const string Flag = "--dry-run";

    /// <summary>True in a dry run: benches that measure for a fixed time (the idle runs) measure briefly.</summary>
    public static bool Active { get; private set; }

    public static int Run(string[] filters)
    {
        Active = true;
        var clock = Stopwatch.StartNew();
        var artifacts = Directory.CreateTempSubdirectory("halyard-bench-dry-").FullName;
        var config = ManualConfig.CreateEmpty()
            .AddLogger(ConsoleLogger.Default)
            .WithArtifactsPath(artifacts)
            .WithOptions(ConfigOptions.DisableLogFile);
        // One measured call and nothing before it, in this process.
        var dry = Job.Dry.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance).WithId("Dry");
        var (passed, failed) = (0, 0);
        try
        {
            foreach (var type in BenchmarkTypes(filters))
            {
                var info = BenchmarkConverter.TypeToBenchmarks(type, config);
                var cases = info.BenchmarksCases
                    .DistinctBy(c => c.Descriptor.WorkloadMethod.Name + "|" + c.Parameters.DisplayInfo)
                    .Select(c => BenchmarkCase.Create(c.Descriptor, dry, c.Parameters, c.Config))
                    .ToArray();
                var summary = BenchmarkRunner.Run(new BenchmarkRunInfo(cases, type, info.Config));
                foreach (var benchmark in cases)
                {
                    var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.DisplayInfo == benchmark.DisplayInfo);
                    if (report is { Success: true } && !summary.HasCriticalValidationErrors) passed++;
                    else
                    {
                        failed++;
                        Console.WriteLine($"[dry run] FAILED {benchmark.DisplayInfo}");
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(artifacts, recursive: true);
        }
        Console.WriteLine($"[dry run] every benchmark once in {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"Benchmarks (dry run): Failed: {failed}, Passed: {passed}, Skipped: 0");
        return failed == 0 && passed > 0 ? 0 : 1;
    }

    private static IEnumerable<Type> BenchmarkTypes(string[] filters) =>
        typeof(BenchDryRun).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true }
                        && t.GetMethods().Any(m => m.GetCustomAttributes(typeof(BenchmarkAttribute), false).Length > 0)
                        && (filters.Length == 0 || filters.Any(f => t.Name.Contains(f, StringComparison.OrdinalIgnoreCase))))
            .OrderBy(t => t.Name, StringComparer.Ordinal);
}
