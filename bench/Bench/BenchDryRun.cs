using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Halyard.Bench;

/// <summary>
/// Every benchmark (or those whose class name contains one of the filters) run once with one measured call,
/// whatever job its class asks for: it proves the bench still sets up and runs, not how fast it is. Each class runs
/// in a process of its own, as a real run would, so one bench's process-wide state cannot break the next. The last
/// line counts the cases as the test command counts tests, and the exit code is 1 when one failed.
/// </summary>
internal static partial class BenchDryRun
{
    public const string Flag = "--dry-run";
    private const string OneClassFlag = "--dry-run-class";

    /// <summary>True in a dry run: benches that measure for a fixed time (the idle runs) measure briefly.</summary>
    public static bool Active { get; private set; }

    public static int Run(string[] filters)
    {
        if (filters is [OneClassFlag, var name]) return RunClass(BenchmarkTypes([]).Single(t => t.Name == name));
        var clock = Stopwatch.StartNew();
        var (passed, failed) = (0, 0);
        foreach (var type in BenchmarkTypes(filters))
        {
            var (p, f, log) = RunInItsOwnProcess(type);
            (passed, failed) = (passed + p, failed + f);
            Console.WriteLine($"[dry run] {type.Name}: {p} passed, {f} failed");
            if (f > 0 || p == 0) Console.WriteLine(log);
        }
        Console.WriteLine($"[dry run] every benchmark once in {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"Benchmarks (dry run): Failed: {failed}, Passed: {passed}, Skipped: 0");
        return failed == 0 && passed > 0 ? 0 : 1;
    }

    private static (int Passed, int Failed, string Log) RunInItsOwnProcess(Type type)
    {
        string[] command = ["dotnet", typeof(BenchDryRun).Assembly.Location, Flag, OneClassFlag, type.Name];
        if (type.IsDefined(typeof(RunsInWindowAttribute), false)) command = ["xvfb-run", "-a", "-s", "-screen 0 1024x1280x24", .. command];
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var log = output + error.Result;
        var counts = CountsLine().Match(output);
        if (!counts.Success) return (0, 1, log + $"\n[dry run] {type.Name} ended with exit code {process.ExitCode} before counting its cases");
        return (int.Parse(counts.Groups[1].Value), int.Parse(counts.Groups[2].Value), log);
    }

    [GeneratedRegex(@"^\[dry run\] class: (\d+) passed, (\d+) failed$", RegexOptions.Multiline)]
    private static partial Regex CountsLine();

    private static int RunClass(Type type)
    {
        Active = true;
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
        finally
        {
            Directory.Delete(artifacts, recursive: true);
        }
        Console.WriteLine($"[dry run] class: {passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    private static IEnumerable<Type> BenchmarkTypes(string[] filters) =>
        typeof(BenchDryRun).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true }
                        && t.GetMethods().Any(m => m.GetCustomAttributes(typeof(BenchmarkAttribute), false).Length > 0)
                        && (filters.Length == 0 || filters.Any(f => t.Name.Contains(f, StringComparison.OrdinalIgnoreCase))))
            .OrderBy(t => t.Name, StringComparer.Ordinal);
}
