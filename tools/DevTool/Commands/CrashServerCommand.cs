/*
 * Runs the crash and analytics collector in the foreground. Run parses the listen options, settles
 * the key and gives ServerCommandSupport.Serve a factory that starts the server and returns it
 * with its banner. The DSN is known only from the started server, so the optional DSN file is
 * written inside that factory.
 */
using System.Security.Cryptography;
using Halyard.DevTool.CrashServer;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev crash-server: collects the client's crash reports and analytics events until interrupted.</summary>
public sealed class CrashServerCommand : IDevCommand
{
    /// <summary>The key the server takes, when it is not to make one of its own.</summary>
    public const string KeyVariable = "HALYARD_CRASH_KEY";
    private const string ReportsOption = "--reports";
    private const string DsnFileOption = "--dsn-file";
    private const string DefaultReports = "crash-reports";

    public string[] Verb => ["crash-server"];
    public string Usage => $"crash-server --port P [--host 127.0.0.1] [{ReportsOption} {DefaultReports}] [{DsnFileOption} FILE]";
    public string Summary => "collect crash reports (one JSON file each) and analytics events (logged) from the client";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var listen = ServerCommandSupport.ParseListenOptions(args, ReportsOption, DsnFileOption);
        if (listen.Plain.Count > 0) throw new UsageException("unexpected argument " + listen.Plain[0]);
        // An empty variable counts as unset. The generated key is 32 hex digits, that is 16 random
        // bytes, and differs on each start, so clients need the new DSN after a restart unless the
        // variable is set.
        var key = Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } given ? given : RandomNumberGenerator.GetHexString(32, lowercase: true);
        var options = new CrashServerOptions
        {
            Host = listen.Host,
            Port = listen.Port,
            Key = key,
            ReportsFolder = listen.Extra.GetValueOrDefault(ReportsOption, DefaultReports),
            Log = TextWriter.Synchronized(output),
        };
        return ServerCommandSupport.Serve("crash-server", listen, output, error, () =>
        {
            var server = CrashServer.CrashServer.StartAsync(options).GetAwaiter().GetResult();
            try
            {
                if (listen.Extra.TryGetValue(DsnFileOption, out var dsnFile)) WritePrivately(dsnFile, server.Dsn);
            }
            catch
            {
                // The server is already listening when the DSN file fails to be written, and the
                // caller has not received it yet, so it has to be stopped here before the error
                // goes on.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                throw;
            }
            // The banner shows the masked DSN; the full one goes only to the DSN file.
            return (server, $"crash server listening on {server.BaseUrl}; DSN {server.MaskedDsn}; " +
                            $"analytics {server.AnalyticsUrl}; reports go to {server.ReportsFolder}");
        });
    }

    /// <summary>The DSN holds the key: only its owner may read the file.</summary>
    private static void WritePrivately(string path, string text)
    {
        // The full path gives a bare name such as "dsn.txt" a parent folder; without it the
        // directory name would be empty and CreateDirectory would throw.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A file made anew, so it takes the private mode whatever an older one had.
        File.Delete(full);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Read and write for the owner is mode 0600, applied as the file is created, so there is
        // no moment with wider access. Setting this property on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(full, new System.Text.UTF8Encoding(false), options);
        writer.WriteLine(text);
    }
}
