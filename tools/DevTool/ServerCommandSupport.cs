using System.Globalization;
using System.Net;

namespace Halyard.DevTool;

/// <summary>What the long-running server commands share: their listen options and waiting for Ctrl-C.</summary>
internal static class ServerCommandSupport
{
    public static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new UsageException("--port needs a number from 0 to 65535");

    public static string ParseHost(string value) =>
        value == "localhost" || IPAddress.TryParse(value, out _)
            ? value
            : throw new UsageException("--host needs an IP address or localhost");

    public static string OptionValue(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new UsageException(args[i] + " needs a value");

    /// <summary>Blocks until Ctrl-C or the end of the process; Ctrl-C lets the caller shut down cleanly.</summary>
    public static void WaitForInterrupt()
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        EventHandler onExit = (_, _) => stop.Set();
        Console.CancelKeyPress += onCancel;
        AppDomain.CurrentDomain.ProcessExit += onExit;
        try
        {
            stop.Wait();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
        }
    }
}
