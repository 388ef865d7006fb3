using Halyard.Host;
using Halyard.Host.Logging;
using Sentry;
using Vantor;

namespace Halyard;

/// <summary>
/// The scripts' way to the crash reporter: who the player is, tags and default attachments of the current scope,
/// and two ways to check that reports arrive. Once started, every exception the host catches at the edge of a
/// callback is reported as unhandled, a fatal error of the shell as fatal, and an exception that ends the process
/// (on any thread) by the reporter itself. Calls before <see cref="Init"/> are dropped, as the reporter drops them.
/// </summary>
public static class CrashReportAgent
{
    /// <summary>The keys of <see cref="SetUser(LuaTable)"/> that are the user's own fields, not its other data.</summary>
    private static readonly string[] UserKeys = ["id", "email", "ip", "name"];

    private static IDisposable? _reporter;

    static CrashReportAgent() => ProcessState.Register(() => Close());

    public static bool IsRunning => _reporter is not null;

    /// <summary>Starts (or starts again) the crash reporter with options the caller prepared.</summary>
    public static void Init(CrashReportOptions options)
    {
        Close();
        var folder = options.CacheFolder;
        try
        {
            Directory.CreateDirectory(folder);
            _reporter = SentrySdk.Init(options.ToSentryOptions());
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            // A DSN that is not one must not leave the game without reports: they are kept offline instead.
            Log.Error("Crash reports: the DSN {0} is not valid ({1}); reports are kept in {2} and none is sent",
                CrashReportDsn.Masked(options.Dsn), CrashReportDsn.Scrub(e.Message, options.Dsn), folder);
            options.Dsn = "";
            _reporter = SentrySdk.Init(options.ToSentryOptions());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Crash reports: the folder {0} cannot be written ({1}); no crash is reported", folder, e.Message);
            return;
        }
        HostLog.ExceptionLogged += ReportCaught;
        if (options.IsOffline) Log.Info("Crash reports: kept in {0}; none is sent (no DSN)", folder);
        else Log.Info("Crash reports: sent to {0}; each waits in {1} until it is", CrashReportDsn.Masked(options.Dsn), folder);
    }

    /// <summary>
    /// Updates the scope's user. "id", "email", "ip" and "name" set its identifier, e-mail address, IP address and
    /// user name and are taken out of <paramref name="fields"/>; every other entry goes to the user's other data.
    /// </summary>
    public static void SetUser(LuaTable fields)
    {
        var entries = ScriptStringMap.Entries(fields);
        foreach (var key in UserKeys.Where(k => entries.Exists(e => e.Key == k))) fields[key] = null;
        ApplyUser(entries);
    }

    /// <inheritdoc cref="SetUser(LuaTable)"/>
    public static void SetUser(IDictionary<string, string> fields)
    {
        var entries = fields.ToList();
        foreach (var key in UserKeys) fields.Remove(key);
        ApplyUser(entries);
    }

    public static void SetTags(LuaTable tags) => ApplyTags(ScriptStringMap.Entries(tags));

    public static void SetTags(IDictionary<string, string> tags) => ApplyTags(tags);

    public static void ClearTags(params string[] tags) =>
        SentrySdk.ConfigureScope(scope =>
        {
            foreach (var tag in tags) scope.UnsetTag(tag);
        });

    /// <summary>Attaches the file at <paramref name="path"/> to every later report of the scope, as it is when the report is made.</summary>
    public static void AddAttachment(string path) => SentrySdk.ConfigureScope(scope => scope.AddAttachment(Path.GetFullPath(path)));

    public static void ClearAttachments() => SentrySdk.ConfigureScope(scope => scope.ClearAttachments());

    /// <summary>Ends the process with a fatal error, after its report is written. Debug builds only.</summary>
    public static void TestCrash()
    {
        if (!InDebugBuild(nameof(TestCrash))) return;
        var error = new InvalidOperationException("TestCrash: the process ends with a fatal error, as asked");
        ReportFatal(error);
        Environment.FailFast(error.Message, error);
    }

    /// <summary>
    /// Raises an unhandled lookup error (the key "test" of an empty map). Debug builds only. It is raised at the
    /// next frame, outside the calling script, so that no pcall around the call can swallow it.
    /// </summary>
    public static void TestException()
    {
        if (!InDebugBuild(nameof(TestException))) return;
        HostRuntime.Current.MainThread.Post(static () =>
        {
            var empty = new Dictionary<string, string>();
            _ = empty["test"];
        });
    }

    /// <summary>Reports an error the shell cannot go on from, and waits until the report is written (or sent).</summary>
    public static void ReportFatal(Exception error)
    {
        if (!IsRunning) return;
        error.SetSentryMechanism("halyard.fatal", "the shell could not go on", handled: false, terminal: true);
        SentrySdk.CaptureException(error, scope => scope.Level = SentryLevel.Fatal);
        SentrySdk.Flush();
    }

    /// <summary>Stops the reporter, writing (or sending) what is still queued within the flush time.</summary>
    public static void Close()
    {
        if (_reporter is null) return;
        HostLog.ExceptionLogged -= ReportCaught;
        _reporter.Dispose();
        _reporter = null;
    }

    private static void ReportCaught(Exception error, string where)
    {
        // The same exception already reported as fatal is left to the reporter's own duplicate check.
        error.SetSentryMechanism("halyard.host", where.Length > 0 ? where : null, handled: false);
        SentrySdk.CaptureException(error);
    }

    private static void ApplyUser(IEnumerable<KeyValuePair<string, string>> entries) =>
        SentrySdk.ConfigureScope(scope =>
        {
            var user = scope.User;
            foreach (var (key, value) in entries)
            {
                switch (key)
                {
                    case "id": user.Id = value; break;
                    case "email": user.Email = value; break;
                    case "ip": user.IpAddress = value; break;
                    case "name": user.Username = value; break;
                    default: user.Other[key] = value; break;
                }
            }
        });

    private static void ApplyTags(IEnumerable<KeyValuePair<string, string>> tags) =>
        SentrySdk.ConfigureScope(scope =>
        {
            foreach (var (key, value) in tags) scope.SetTag(key, value);
        });

    private static bool InDebugBuild(string call)
    {
        if (ShellPlatform.Current.IsDebugBuild) return true;
        Log.Warning("CrashReportAgent.{0} runs in debug builds only; nothing was done", call);
        return false;
    }
}
