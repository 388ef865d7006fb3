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

    /// <summary>How long a call waits for a reporter that is still starting.</summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);
    private static Task<IDisposable?>? _starting;

    static CrashReportAgent() => ProcessState.Register(() => Close());

    /// <summary>Whether the reporter is up; waits for one that is still starting.</summary>
    public static bool IsRunning => Reporter() is not null;

    /// <summary>
    /// Starts (or starts again) the crash reporter with options the caller prepared. It takes tens of milliseconds
    /// to come up, so a worker starts it while the first frames are drawn; every call made meanwhile waits for it.
    /// </summary>
    public static void Init(CrashReportOptions options)
    {
        Close();
        _starting = Task.Run(() => Start(options));
        _starting.ContinueWith(static failed => Log.Error("Crash reports: the reporter did not start: {0}", failed.Exception!.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
        HostLog.ExceptionLogged += ReportCaught;
    }

    private static IDisposable? Start(CrashReportOptions options)
    {
        var folder = options.CacheFolder;
        IDisposable reporter;
        try
        {
            Directory.CreateDirectory(folder);
            reporter = SentrySdk.Init(options.ToSentryOptions());
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            // A DSN that is not one must not leave the game without reports: they are kept offline instead.
            Log.Error("Crash reports: the DSN {0} is not valid ({1}); reports are kept in {2} and none is sent",
                CrashReportDsn.Masked(options.Dsn), CrashReportDsn.Scrub(e.Message, options.Dsn), folder);
            options = options.WithoutDsn();
            reporter = SentrySdk.Init(options.ToSentryOptions());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Crash reports: the folder {0} cannot be written ({1}); no crash is reported", folder, e.Message);
            return null;
        }
        if (options.IsOffline) Log.Info("Crash reports: kept in {0}; none is sent (no DSN)", folder);
        else Log.Info("Crash reports: sent to {0}; each waits in {1} until it is", CrashReportDsn.Masked(options.Dsn), folder);
        return reporter;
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
        ChangeScope(scope =>
        {
            foreach (var tag in tags) scope.UnsetTag(tag);
        });

    /// <summary>
    /// Attaches the file at <paramref name="path"/> to every later report of the scope, as it is when the report is
    /// made. A file the scope already attaches is not attached twice (scripts that start again after an update
    /// repeat their set-up on the same scope).
    /// </summary>
    public static void AddAttachment(string path)
    {
        var full = Path.GetFullPath(path);
        ChangeScope(scope =>
        {
            if (scope.Attachments.Any(a => a.Content is AttachedFile file && file.Path == full)) return;
            scope.AddAttachment(new SentryAttachment(AttachmentType.Default, new AttachedFile(full), Path.GetFileName(full), null));
        });
    }

    public static void ClearAttachments() => ChangeScope(scope => scope.ClearAttachments());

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
        if (_starting is null) return;
        HostLog.ExceptionLogged -= ReportCaught;
        Reporter()?.Dispose();
        _starting = null;
    }

    /// <summary>The reporter once it is up; null when it is not started, failed to start or did not come up in time.</summary>
    private static IDisposable? Reporter()
    {
        if (_starting is not { } starting) return null;
        try { starting.Wait(StartWait); }
        catch (AggregateException) { /* said when it failed (see Init) */ }
        return starting.IsCompletedSuccessfully ? starting.Result : null;
    }

    private static void ChangeScope(Action<Scope> change)
    {
        if (Reporter() is not null) SentrySdk.ConfigureScope(change);
    }

    private static void ReportCaught(Exception error, string where)
    {
        if (Reporter() is null) return;
        // The same exception reported as fatal before it was logged is dropped by the reporter's duplicate check.
        error.SetSentryMechanism("halyard.host", where.Length > 0 ? where : null, handled: false);
        SentrySdk.CaptureException(error);
    }

    private static void ApplyUser(IEnumerable<KeyValuePair<string, string>> entries) =>
        ChangeScope(scope =>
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
        ChangeScope(scope =>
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
