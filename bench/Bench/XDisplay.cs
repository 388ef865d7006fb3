using System.Diagnostics;

namespace Halyard.Bench;

/// <summary>
/// A private X server (Xvfb, so Mesa draws in software) kept for a whole bench, so that the programs it starts
/// on it start as they would on a desktop: their start-up is theirs, not that of an X server made for each.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process _server;

    public XDisplay()
    {
        // -displayfd 1: the server picks a free display and says its number on standard output once it listens.
        _server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1024x1280x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not name its display");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>What DISPLAY is set to for programs on this server.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
