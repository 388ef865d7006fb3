using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;

namespace Halyard.Bench;

/// <summary>
/// An idle client at 60 frames per second for six seconds, run as its own process as a user runs it (headless,
/// and in a window under Xvfb), beside a loop that does nothing but sleep to each frame's deadline with the
/// system's absolute timer, which is as well as any frame loop can do on this machine. The columns give the CPU
/// share of one core after the first second and how far frame times strayed from 16.67 ms; beside each client
/// the bare loop runs again at the same time, so a late frame the machine causes shows in both.
/// </summary>
[Config(typeof(IdleBenchColumns))]
public partial class IdleBench
{
    private const int Frames = 360;
    private const double Target = 1.0 / 60;

    /// <summary>Figures of the last run of each benchmark, read by the columns.</summary>
    public static readonly Dictionary<string, IdleFigures> Figures = new();
    /// <summary>The bare loop run at the same time as each client.</summary>
    public static readonly Dictionary<string, IdleFigures> LoopBeside = new();

    [Benchmark(Baseline = true)]
    public void BareSleepLoop() => Figures[nameof(BareSleepLoop)] = SleepLoop();

    [Benchmark]
    public void HeadlessClient() => RunClient(nameof(HeadlessClient), "dotnet", ClientDll(), "--headless");

    [Benchmark]
    public void WindowClientUnderXvfb() => RunClient(nameof(WindowClientUnderXvfb), "xvfb-run", "-a", "dotnet", ClientDll());

    private static string ClientDll()
    {
        var dll = Path.Combine(DevToolServerProcess.RepositoryRoot(), "src", "Client", "bin", "Release", "net10.0", "halyard.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build the client first: dotnet build -c Release src/Client", dll);
    }

    private static void RunClient(string name, params string[] command)
    {
        var data = Directory.CreateTempSubdirectory("halyard-idle-bench-").FullName;
        try
        {
            var start = new ProcessStartInfo(command[0], [.. command[1..], "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data", data])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var process = Process.Start(start)!;
            _ = process.StandardOutput.ReadToEndAsync();
            var log = process.StandardError.ReadToEndAsync();
            LoopBeside[name] = SleepLoop();
            process.WaitForExit();
            Figures[name] = ParsePacing(log.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The frame loop's last line: "... at most 0.41 ms off the 16.67 ms target (3 of 300 frames more than 1 ms off), CPU 0.6% of one core ...".
    [GeneratedRegex(@"at most ([\d.]+) ms off the [\d.]+ ms target \((\d+) of (\d+) frames more than 1 ms off\), CPU ([\d.]+)% of one core")]
    private static partial Regex PacingLine();

    private static IdleFigures ParsePacing(string log)
    {
        var match = PacingLine().Match(log);
        if (!match.Success) throw new InvalidOperationException("the client did not report its frame pacing:\n" + log);
        double Number(int group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        return new IdleFigures(Number(4) / 100, Number(1) / 1000, (int)Number(2), (int)Number(3));
    }

    /// <summary>The bare loop, measured the same way as the client measures itself: after its first second.</summary>
    private static IdleFigures SleepLoop()
    {
        static double Now() => MonotonicNow();
        var settleFrames = (int)(1 / Target);
        var (worst, late, cpuAt, settledAt, last) = (0.0, 0, TimeSpan.Zero, 0.0, 0.0);
        var deadline = MonotonicNow();
        for (var frame = 0; frame < Frames; frame++)
        {
            deadline += Target;
            SleepUntil(deadline);
            var now = Now();
            if (frame == settleFrames)
            {
                (cpuAt, settledAt) = (Process.GetCurrentProcess().TotalProcessorTime, now);
            }
            else if (frame > settleFrames)
            {
                var off = Math.Abs(now - last - Target);
                worst = Math.Max(worst, off);
                if (off > 0.001) late++;
            }
            last = now;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAt).TotalSeconds / (Now() - settledAt);
        return new IdleFigures(cpu, worst, late, Frames - settleFrames - 1);
    }

    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    private static double MonotonicNow()
    {
        clock_gettime(ClockMonotonic, out var now);
        return now.Seconds + now.Nanoseconds / 1e9;
    }

    private static void SleepUntil(double deadline)
    {
        var whole = Math.Floor(deadline);
        var at = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((deadline - whole) * 1e9) };
        while (clock_nanosleep(ClockMonotonic, TimerAbsolute, in at, IntPtr.Zero) != 0) { }
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec now);

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);
}

/// <summary>CPU share of one core, the largest distance of a frame time from the target, and the frames more than 1 ms off.</summary>
public sealed record IdleFigures(double CpuShare, double WorstOffSeconds, int LateFrames, int Frames)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{LateFrames} of {Frames} late, worst {WorstOffSeconds * 1000:F2} ms");
}
