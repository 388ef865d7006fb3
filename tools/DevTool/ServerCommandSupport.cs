using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Halyard.DevTool;

/// <summary>The listen options of a server command and the plain arguments and extra options around them.</summary>
internal sealed record ListenOptions(string Host, int Port, List<string> Plain, Dictionary<string, string> Extra)
{
    /// <summary>An extra option's value as a positive whole number, or <paramref name="fallback"/> when it is not given.</summary>
    public int PositiveNumber(string option, int fallback) =>
        !Extra.TryGetValue(option, out var text) ? fallback
        : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value
        : throw new UsageException(option + " needs a positive whole number");
}

/// <summary>What the long-running server commands share: their listen options, starting, and waiting for Ctrl-C.</summary>
internal static class ServerCommandSupport
{
    /// <summary>The --host and --port options (--port required), the given extra options with a value, and the plain arguments.</summary>
    public static ListenOptions ParseListenOptions(string[] args, params string[] extraOptions)
    {
        var host = "127.0.0.1";
        int? port = null;
        var plain = new List<string>();
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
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
                case var option when extraOptions.Contains(option):
                    extra[option] = OptionValue(args, ref i);
                    break;
                default:
                    if (args[i].StartsWith('-')) throw new UsageException("unknown option " + args[i]);
                    plain.Add(args[i]);
                    break;
            }
        }
        return new ListenOptions(host, port ?? throw new UsageException("--port is required (0 picks a free one)"), plain, extra);
    }

    /// <summary>
    /// Starts a server, prints its banner, serves until Ctrl-C or SIGTERM and stops it. A server that cannot
    /// start is one error line (naming the port when another program holds it) and exit code 1.
    /// </summary>
    public static int Serve(string command, ListenOptions listen, TextWriter output, TextWriter error, Func<(IAsyncDisposable Server, string Banner)> start)
    {
        IAsyncDisposable server;
        string banner;
        try
        {
            (server, banner) = start();
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            error.WriteLine($"halyard-dev {command}: port {listen.Port} on {listen.Host} is already in use; pick another --port (0 picks a free one)");
            return 1;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"halyard-dev {command}: {e.Message}");
            return 1;
        }
        output.WriteLine(banner);
        output.Flush();
        RunUntilInterrupt(stop => stop.Wait());
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.GetType().Name == "AddressInUseException") return true;
        return false;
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

    /// <summary>
    /// Runs <paramref name="body"/> with an event that Ctrl-C, SIGTERM or the end of the process sets, so a
    /// long-running command can shut down cleanly; the body returns once it sees it set.
    /// </summary>
    public static void RunUntilInterrupt(Action<ManualResetEventSlim> body)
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
            body(stop);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
        }
    }
}
