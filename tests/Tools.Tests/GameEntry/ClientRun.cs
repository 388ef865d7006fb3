using System.Diagnostics;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The built client as its own process (optionally in a window on a private X server), its standard error read
/// line by line with the time each line came, so a test can wait for a line, measure, and stop it with SIGTERM.
/// </summary>
public sealed class ClientRun : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly List<(TimeSpan At, string Line)> _lines = new();
    private readonly string? _pidFile;

    /// <param name="fileSizeLimitKiB">A limit on the size of every file the client writes (ulimit -f), or none.</param>
    /// <param name="environment">Variables set for the client besides the test's own.</param>
    public ClientRun(string[] clientArguments, bool window = false, int? fileSizeLimitKiB = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "halyard.dll");
        string[] command = ["dotnet", dll, .. clientArguments];
        if (fileSizeLimitKiB is { } limit) command = ["bash", "-c", $"ulimit -f {limit}; exec \"$@\"", "client", .. command];
        if (window)
        {
            // The client's own id, for SIGTERM (xvfb-run does not pass signals on), and its display, for xdotool.
            _pidFile = Path.Combine(Path.GetTempPath(), "halyard-client-" + Guid.NewGuid().ToString("N") + ".pid");
            command = ["xvfb-run", .. XvfbDisplay.FreeDisplayArguments(), "-s", "-screen 0 1024x1280x24", "bash", "-c",
                $"printf '%s\\n' $$ \"$DISPLAY\" \"$XAUTHORITY\" > '{_pidFile}'; exec \"$@\"", "client", .. command];
        }
        var start = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _clock = Stopwatch.StartNew();
        _process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add((_clock.Elapsed, e.Data));
                Monitor.PulseAll(_lines);
            }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Line).ToArray(); }
    }

    public string Log => string.Join('\n', Lines);

    /// <summary>Waits, bounded, for a line that starts with <paramref name="prefix"/>; the time since the process started.</summary>
    public TimeSpan WaitForLine(string prefix)
    {
        var deadline = _clock.Elapsed + Timeout;
        var scanned = 0;
        var exited = false;
        lock (_lines)
        {
            while (true)
            {
                for (; scanned < _lines.Count; scanned++)
                    if (_lines[scanned].Line.StartsWith(prefix, StringComparison.Ordinal)) return _lines[scanned].At;
                // One more pass after the exit, for the lines still on their way.
                if (_clock.Elapsed > deadline || exited)
                    throw new TimeoutException($"no line starting with '{prefix}' came; the client said:\n{string.Join('\n', _lines.Select(l => l.Line))}");
                exited = _process.HasExited;
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>Quits the client as a closed window would (SIGTERM to the client itself) and waits for its exit code.</summary>
    public int Stop()
    {
        var pid = _pidFile is null ? _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) : WindowRun()[0];
        Process.Start("kill", ["-TERM", pid])!.WaitForExit();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("the client did not quit after SIGTERM:\n" + Log);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits, bounded, for a client that quits by itself, and gives its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Timeout)) throw new TimeoutException("the client did not quit:\n" + Log);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Has the client save what its window shows now (SIGUSR1) and waits until it is written to
    /// <paramref name="expectedPath"/>: the --screenshot file's name numbered from 1 for each picture.
    /// </summary>
    public void SaveScreenshot(string expectedPath)
    {
        Process.Start("kill", ["-USR1", WindowRun()[0]])!.WaitForExit();
        WaitForLine("Screenshot saved: " + Path.GetFullPath(expectedPath));
    }

    /// <summary>
    /// A left click at (x, y) of the client's window, in window pixels from its top-left corner: press and release
    /// apart, so that the client sees both.
    /// </summary>
    public void Click(int x, int y)
    {
        var window = ClientWindow();
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
    }

    /// <summary>Types <paramref name="text"/> into what has the focus in the client's window, a key at a time.</summary>
    public void Type(string text)
    {
        var window = ClientWindow();
        Xdotool("type", "--window", window, "--delay", "60", text);
    }

    /// <summary>A key (an xdotool key name such as "F8") pressed and released apart over the client's window; a key that ends the client needs no release.</summary>
    public void PressKey(string key)
    {
        var window = ClientWindow();
        // Without a window manager the keyboard goes to the window under the pointer.
        Xdotool("mousemove", "--window", window, "288", "900");
        Thread.Sleep(100);
        Xdotool("keydown", key);
        Thread.Sleep(100);
        try
        {
            Xdotool("keyup", key);
        }
        catch (InvalidOperationException) when (_process.WaitForExit(TimeSpan.FromSeconds(5)))
        {
            // The key ended the client (and its X server) before it was released.
        }
    }

    private string ClientWindow() =>
        Xdotool("search", "--onlyvisible", "--pid", WindowRun()[0]).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    /// <summary>The client's process id, display and X authority file, as the window run wrote them.</summary>
    private string[] WindowRun() =>
        _pidFile is not null && File.Exists(_pidFile) ? File.ReadAllLines(_pidFile) : throw new InvalidOperationException("not a window run, or not started yet");

    private string Xdotool(params string[] arguments)
    {
        var run = WindowRun();
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = run[1];
        start.Environment["XAUTHORITY"] = run[2];
        using var xdotool = Process.Start(start)!;
        var output = xdotool.StandardOutput.ReadToEnd();
        if (!xdotool.WaitForExit(TimeSpan.FromSeconds(10)) || xdotool.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {xdotool.StandardError.ReadToEnd()}");
        return output;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        if (_pidFile is not null) File.Delete(_pidFile);
    }
}
