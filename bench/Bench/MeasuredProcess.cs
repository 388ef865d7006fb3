using System.Diagnostics;
using System.Globalization;

namespace Halyard.Bench;

/// <summary>
/// A program run as its own process, in a window on a private X server or without one, its standard error read
/// line by line and timed from the start; the CPU time it has used and its memory are read from /proc/PID of that
/// process itself (not of xvfb-run or the X server), so a bench can measure a stretch of its life and then stop it
/// with SIGTERM.
/// </summary>
internal sealed class MeasuredProcess : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly string _pidFile = Path.Combine(Path.GetTempPath(), "halyard-bench-" + Guid.NewGuid().ToString("N") + ".pid");
    private readonly List<string> _lines = new();
    private readonly List<TimeSpan> _lineTimes = new();
    private readonly Stopwatch _sinceStart;

    /// <summary>The program in a window on an X server of its own (xvfb-run), or without one.</summary>
    public MeasuredProcess(bool window, params string[] command)
        : this(window ? ["xvfb-run", "-a", "-s", "-screen 0 1024x1280x24"] : [], null, command)
    {
    }

    /// <summary>The program on <paramref name="display"/>, started directly, so its start-up is its own.</summary>
    public MeasuredProcess(XDisplay display, params string[] command) : this([], display.Name, command)
    {
    }

    private MeasuredProcess(string[] wrapper, string? display, string[] command)
    {
        // The shell writes its own id, then becomes the program: that id is the program's.
        string[] run = [.. wrapper, "sh", "-c", $"echo $$ > '{_pidFile}'; exec \"$@\"", "program", .. command];
        var start = new ProcessStartInfo(run[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in run[1..]) start.ArgumentList.Add(argument);
        if (display is not null) start.Environment["DISPLAY"] = display;
        _sinceStart = Stopwatch.StartNew();
        _process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                _lineTimes.Add(_sinceStart.Elapsed);
                Monitor.PulseAll(_lines);
            }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string Log
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>Waits, bounded, for a line containing <paramref name="text"/>; how long after the start it came.</summary>
    public TimeSpan WaitForLine(string text)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            for (var scanned = 0; ;)
            {
                for (; scanned < _lines.Count; scanned++)
                    if (_lines[scanned].Contains(text, StringComparison.Ordinal)) return _lineTimes[scanned];
                if (clock.Elapsed > Timeout || _process.HasExited)
                    throw new TimeoutException($"no line with '{text}' came; the program said:\n{string.Join('\n', _lines)}");
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The program's resident memory now.</summary>
    public ProcessMemory Memory() => ProcessMemory.Of(Pid());

    /// <summary>The program's CPU share of one core over the next <paramref name="seconds"/> of wall time.</summary>
    public double CpuShareOver(double seconds)
    {
        var pid = Pid();
        var (cpu, clock) = (CpuSeconds(pid), Stopwatch.StartNew());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (CpuSeconds(pid) - cpu) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>User and system time from /proc/PID/stat (fields 14 and 15, in the kernel's 100 ticks a second).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces; the fields after it do not.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private int Pid()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(_pidFile) && int.TryParse(File.ReadAllText(_pidFile).Trim(), out var pid)) return pid;
            if (clock.Elapsed > Timeout) throw new TimeoutException("the program never said its process id");
            Thread.Sleep(10);
        }
    }

    /// <summary>SIGTERM to the program itself (xvfb-run would not pass it on); waits for it to end.</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        Process.Start("kill", ["-TERM", Pid().ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("the program did not quit after SIGTERM:\n" + Log);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        File.Delete(_pidFile);
    }
}
