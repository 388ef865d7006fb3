namespace Halyard.Client.Tests;

/// <summary>
/// The arguments of xvfb-run for a command on a private X server (-a picks a free display number), and the
/// command's own exit code from its output: when xvfb-run fails to clean up its temporary folder afterwards (seen
/// now and then while other X servers start and stop on the machine), it exits with a code of its own.
/// </summary>
internal static class XvfbRun
{
    private const string ExitMarker = "halyard-command-exit:";

    public static string[] Arguments(params string[] command) =>
        [.. XvfbDisplay.FreeDisplayArguments(), "-s", "-screen 0 1024x1280x24", "sh", "-c", $"\"$@\"; echo \"{ExitMarker}$?\" >&2", "command", .. command];

    /// <summary>The command's exit code and its standard error without the marker; xvfb-run's own code when the command never ended.</summary>
    public static (int ExitCode, string StdErr) CommandExit(int xvfbRunExit, string stderr)
    {
        var lines = stderr.Split('\n');
        var marker = Array.FindLast(lines, l => l.StartsWith(ExitMarker, StringComparison.Ordinal));
        if (marker is null) return (xvfbRunExit, stderr);
        var exit = int.Parse(marker[ExitMarker.Length..], System.Globalization.CultureInfo.InvariantCulture);
        return (exit, string.Join('\n', lines.Where(l => !l.StartsWith(ExitMarker, StringComparison.Ordinal))));
    }
}
