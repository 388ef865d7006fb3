using Halyard.Host;
using Sentry;
using Vantor;

namespace Halyard;

/// <summary>
/// What <see cref="CrashReportAgent.Init"/> starts the crash reporter with. Without a DSN nothing is sent: the
/// reporter's offline cache keeps every report as an envelope file in <see cref="CacheFolder"/>, so a player's
/// crash can still be read from the data folder.
/// </summary>
public sealed class CrashReportOptions
{
    /// <summary>The folder below the data folder that holds the cached reports.</summary>
    public const string CacheFolderName = "CrashReports";

    // Syntactically a DSN, never contacted: the offline cache only runs with one, and ".invalid" never resolves.
    internal const string OfflineDsn = "http://offline@offline.invalid/0";

    public CrashReportOptions()
    {
        var platform = ShellPlatform.Current;
        CacheFolder = Path.Combine(platform.PersistentDataPath, CacheFolderName);
        Environment = platform.IsDebugBuild ? "debug" : "release";
    }

    /// <summary>Where reports go, "scheme://key@host/project"; empty keeps them in the offline cache only.</summary>
    public string Dsn { get; set; } = "";

    /// <summary>Reports wait here until they are sent; without a DSN they stay.</summary>
    public string CacheFolder { get; set; }

    /// <summary>The build the reports name, for example "halyard@1.0"; empty names none.</summary>
    public string Release { get; set; } = "";

    public string Environment { get; set; }

    /// <summary>How long a fatal error and the quit wait for the reports to be written (and sent, with a DSN).</summary>
    public double FlushSeconds { get; set; } = 3;

    public bool IsOffline => string.IsNullOrWhiteSpace(Dsn);

    /// <summary>The same options for the offline cache alone.</summary>
    public CrashReportOptions WithoutDsn() =>
        new() { CacheFolder = CacheFolder, Release = Release, Environment = Environment, FlushSeconds = FlushSeconds };

    internal SentryOptions ToSentryOptions()
    {
        var offline = IsOffline;
        // Offline, a flush can only write the cache; the rest of its time would be spent waiting for a network
        // that is never asked, so the waits are kept short there.
        var flush = TimeSpan.FromSeconds(offline ? Math.Min(FlushSeconds, 1) : FlushSeconds);
        var options = new SentryOptions
        {
            Dsn = offline ? OfflineDsn : Dsn.Trim(),
            CacheDirectoryPath = CacheFolder,
            // The start of the game must not wait for old reports to go out: they are sent in the background.
            InitCacheFlushTimeout = TimeSpan.Zero,
            FlushTimeout = flush,
            ShutdownTimeout = flush,
            Release = Release.Length > 0 ? Release : null,
            Environment = Environment,
            // A game client: one scope for every thread, so a worker's crash carries the user and tags the scripts set.
            IsGlobalModeEnabled = true,
            // Who the player is comes from the scripts' SetUser, never from the machine's account.
            SendDefaultPii = false,
            IsEnvironmentUser = false,
            AutoSessionTracking = false,
            AttachStacktrace = true,
            Debug = true,
            DiagnosticLevel = SentryLevel.Error,
            DiagnosticLogger = new CrashReportDiagnostics(Dsn),
        };
        if (offline) options.NetworkStatusListener = new OfflineNetworkStatus();
        return options;
    }
}
