using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Halyard.DevTool;

/// <summary>What the long-running server commands share: their listen options and waiting for Ctrl-C.</summary>
internal static class ServerCommandSupport
{
    /// <summary>The --host and --port options (--port required) and the plain arguments between them.</summary>
    public static (string Host, int Port, List<string> Plain) ParseListenOptions(string[] args)
    {
        var host = "127.0.0.1";
        int? port = null;
        var plain = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    port = ParsePort(OptionValue(args, ref i));
                    break;
                case "--host":
                    host = ParseHost(OptionValue(args, ref i));
                    break;
                default:
                    if (args[i].StartsWith('-')) throw new UsageException("unknown option " + args[i]);
                    plain.Add(args[i]);
                    break;
            }
        }
        return (host, port ?? throw new UsageException("--port is required (0 picks a free one)"), plain);
    }

    private static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new UsageException("--port needs a number from 0 to 65535");

    private static string ParseHost(string value) =>
        value == "localhost" || IPAddress.TryParse(value, out _)
            ? value
            : throw new UsageException("--host needs an IP address or localhost");

    private static string OptionValue(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new UsageException(args[i] + " needs a value");

    /// <summary>Blocks until Ctrl-C, SIGTERM or the end of the process, so the caller can shut down cleanly.</summary>
    public static void WaitForInterrupt()
    {
        using var stop = new ManualResetEventSlim();
        // The web host takes SIGTERM for itself and would leave this wait hanging; answer it here first.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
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
