/*
 * Exercises the static Log class, and the HostLog calls that feed its callbacks and file channel,
 * through a ShellScope created for each test and disposed after it. The scope captures what
 * reaches the host's sinks, and the assertions read it back as Infos, Warnings, Errors or typed
 * Lines. Subscribers are a second route out of Log: LogErrorEvent receives error text, while
 * callbacks added with AddLogCallback receive each message with its level. The threading tests
 * depend on the test thread being the host's main thread, since that is the thread that steps the
 * host.
 */
using System.Runtime.CompilerServices;
using Halyard.Host.Logging;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class LogTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The compiler passes in the line of the call, so expected numbers follow edits to the file.
    /// This holds only while Here() stays on the same source line as the log call it is paired
    /// with.
    /// </summary>
    private static int Here([CallerLineNumber] int line = 0) => line;

    [Theory]
    [InlineData(LogLevel.Info, LogLevel.Trace, null)]
    [InlineData(LogLevel.Info, LogLevel.Info, LogType.Log)]
    [InlineData(LogLevel.Info, LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.All, LogLevel.Trace, LogType.Warning)]
    [InlineData(LogLevel.Warning, LogLevel.Info, null)]
    [InlineData(LogLevel.Error, LogLevel.Warning, null)]
    [InlineData(LogLevel.Error, LogLevel.Error, LogType.Error)]
    public void The_threshold_drops_lower_levels_and_each_level_has_its_channel(LogLevel threshold, LogLevel level, LogType? expected)
    {
        Log.LogLevel = threshold;
        Log.DoLog("n={0}", [7], level);
        var lines = _scope.Lines.Lines;
        // A null expectation means the threshold dropped the call: at Info a Trace call leaves no
        // line, while at All the same call comes out on the Warning channel.
        if (expected is null)
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        Assert.Equal(expected, line.Type);
        // Only the start is compared because an error carries its caller's location after the
        // text.
        Assert.StartsWith("n=7", line.Message);
    }

    [Fact]
    public void Text_without_arguments_is_not_formatted()
    {
        // string.Format would throw a FormatException on these braces, so the text arriving
        // unchanged shows that formatting is skipped when there are no arguments.
        Log.Info("{not a placeholder}");
        Assert.Equal(["{not a placeholder}"], _scope.Infos);
    }

    [Fact]
    public void An_error_names_the_callers_file_line_and_method_and_the_event_gets_the_plain_text()
    {
        var events = new List<string>();
        Log.LogErrorEvent += events.Add;
        var stdout = new StringWriter();
        var old = Console.Out;
        Console.SetOut(stdout);
        int line, aliasLine;
        try
        {
            Log.Error("value {0}", 5); line = Here();
            Log.LogError("alias"); aliasLine = Here();
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is put back even when a log call
            // throws.
            Console.SetOut(old);
        }

        // The file is named as the repository names it, whatever folder the build machine had it in.
        var where = $"tests/Shell.Tests/Diag/{nameof(LogTests)}.cs:{line}\t{nameof(An_error_names_the_callers_file_line_and_method_and_the_event_gets_the_plain_text)}";
        Assert.Equal(["value 5", "alias"], events);
        var errors = _scope.Errors.ToArray();
        // An error line is the text, a blank line, then path:line, a tab and the method. The event
        // above got the text alone.
        Assert.Equal("value 5\n\n" + where, errors[0]);
        Assert.EndsWith($"/{nameof(LogTests)}.cs:{aliasLine}\t{nameof(An_error_names_the_callers_file_line_and_method_and_the_event_gets_the_plain_text)}", errors[1]);
        // The host's console sink is the terminal: a copy on standard output would show each error twice there.
        Assert.Equal("", stdout.ToString());
    }

    [Theory]
    [InlineData("/home/builder/halyard/src/Shell/Diag/SourcePaths.cs", "/home/builder/halyard/")]
    [InlineData(@"C:\build\halyard\src\Shell\Diag\SourcePaths.cs", "C:/build/halyard/")]
    [InlineData("/_/src/Shell/Diag/SourcePaths.cs", "/_/")]
    [InlineData("SourcePaths.cs", "")]
    public void The_checkout_is_found_from_where_the_build_compiled_the_log_whatever_its_system(string compiled, string root) =>
        Assert.Equal(root, SourcePaths.RootOf(compiled));

    [Fact]
    public void An_error_with_stack_names_the_frame_the_depth_asks_for()
    {
        var events = new List<string>();
        Log.LogErrorEvent += events.Add;
        // Depth 2 names this test method, the caller of the helper, so the expected line is the
        // one holding the helper's call.
        ReportTwoLevelsUp(); var line = Here();
        Assert.Equal(["deep"], events);
        Assert.EndsWith($"{nameof(LogTests)}.cs:{line}\t{nameof(An_error_with_stack_names_the_frame_the_depth_asks_for)}", Assert.Single(_scope.Errors));
    }

    /// <summary>
    /// Inlining would remove this method's stack frame, and depth 2 would then land one caller too
    /// far up.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportTwoLevelsUp() => Log.LogErrorWithStack("deep", 2);

    [Fact]
    public void An_exception_is_logged_with_its_inner_message_and_stack()
    {
        Exception caught;
        // The exception is really thrown because .NET fills in the stack trace on a throw; the
        // check for this method's name in the text needs it.
        try { throw new InvalidOperationException("outer", new ArgumentException("inner")); }
        catch (Exception e) { caught = e; }
        var events = new List<string>();
        Log.LogErrorEvent += events.Add;

        Log.LogException(caught);

        var text = Assert.Single(events);
        Assert.StartsWith("Exception: outer InnerException: inner , ", text);
        Assert.Contains(nameof(An_exception_is_logged_with_its_inner_message_and_stack), text);
    }

    [Fact]
    public void Logs_joins_every_item_with_a_trailing_separator()
    {
        // Every item is followed by ", " and null adds empty text, which leaves two separators in
        // a row between 1 and 2.5.
        Log.Logs("a", 1, null, 2.5);
        Assert.Equal(["a, 1, , 2.5, "], _scope.Infos);
    }

    [Fact]
    public void Callbacks_get_host_messages_with_their_level_and_the_file_channel_follows_IsLogFile()
    {
        var seen = new List<(string, LogLevel)>();
        Action<string, string, LogLevel> callback = (m, _, l) => seen.Add((m, l));
        var written = new List<string>();
        Log.FileWriter = written.Add;
        Log.AddLogCallback(callback);
        Log.IsLogFile = true;

        HostLog.Info("plain");
        HostLog.Write(LogType.Warning, "warn", "at Somewhere()");
        HostLog.Write(LogType.Error, "bad", "at Elsewhere()");
        // Both outlets are closed before "after" is sent, so it must be missing from seen as well
        // as from written.
        Log.IsLogFile = false;
        Log.RemoveLogCallback(callback);
        HostLog.Info("after");

        Assert.Equal([("plain", LogLevel.Info), ("warn", LogLevel.Warning), ("bad", LogLevel.Error)], seen);
        // Each entry ends in two newlines. The warning's stack follows its text with nothing
        // between them, and the error's stack is not in the entry.
        Assert.Equal(["plain\n\n", "warnat Somewhere()\n\n", "bad\n\n"], written);
    }

    [Fact]
    public void A_workers_log_call_returns_at_once_and_its_subscribers_run_on_the_main_thread_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Message, int Thread)>();
        Action<string, string, LogLevel> callback = (m, _, _) => seen.Add((m, Environment.CurrentManagedThreadId));
        Log.AddLogCallback(callback);

        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // The main thread is blocked here and runs no frames, so a log call that waited for it
        // could not finish. The time limit turns that deadlock into a failure.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker's log call waited for the main thread");
        Assert.Empty(seen);
        // The sink already has the line although no subscriber has run; only the Step below
        // delivers it to the callback, on the main thread.
        Assert.Equal(["from a worker"], _scope.Warnings);

        _scope.Host.Step();
        Assert.Equal([("from a worker", mainThread)], seen);
    }

    [Fact]
    public void Subscribers_are_called_outside_the_lock_so_another_thread_may_subscribe_meanwhile()
    {
        var subscribedMeanwhile = false;
        Action<string, string, LogLevel> other = (_, _, _) => { };
        Action<string, string, LogLevel> callback = (_, _, _) =>
        {
            // This runs in the middle of a delivery. If the delivering thread held the
            // subscription lock, the new thread would block on it, Join would time out and the
            // flag would stay false.
            var thread = new Thread(() => Log.AddLogCallback(other));
            thread.Start();
            subscribedMeanwhile = thread.Join(TimeSpan.FromSeconds(10));
        };
        Log.AddLogCallback(callback);
        Log.Info("line");
        Log.RemoveLogCallback(callback);
        Log.RemoveLogCallback(other);
        Assert.True(subscribedMeanwhile, "a subscription from another thread waited for the delivery to end");
    }

    [Fact]
    public void A_subscriber_that_logs_gets_each_line_once_and_its_own_lines_still_reach_the_sinks()
    {
        var calls = 0;
        Action<string, string, LogLevel> failing = (m, _, _) =>
        {
            calls++;
            // Logging from inside the callback must not call the callback again: two Info lines
            // give exactly two calls, yet both nested errors reach the sink.
            Log.Error("callback failed on {0}", m);
            // The exception does not escape Log.Info; it turns up as a line of type Exception,
            // once per call.
            throw new InvalidOperationException("script error in the callback");
        };
        Log.AddLogCallback(failing);
        Log.Info("one");
        Log.Info("two");
        Log.RemoveLogCallback(failing);

        Assert.Equal(2, calls);
        Assert.Equal(["one", "two"], _scope.Infos);
        Assert.Equal(2, _scope.Errors.Count(e => e.StartsWith("callback failed on ", StringComparison.Ordinal)));
        Assert.Equal(2, _scope.Lines.Messages(LogType.Exception).Count(e => e.Contains("script error in the callback")));
    }

    [Fact]
    public void The_file_channel_writes_nothing_without_a_writer()
    {
        Log.FileWriter = null;
        // The channel is on but has no writer, so both calls below must get through without
        // throwing, and the Info line must still reach its sink.
        Log.IsLogFile = true;
        Log.Info("nowhere");
        Log.LogToFile("x {0}", 1);
        Assert.Equal(["nowhere"], _scope.Infos);
    }

    [Fact]
    public void The_log_path_is_in_the_cache_folder_and_named_after_the_local_time()
    {
        var path = Log.GetLogPath();
        // Month, day and time parts may have one or two digits, so values without zero padding
        // match too.
        Assert.Matches(@"logs/game_\d{4}_\d{1,2}_\d{1,2}_\d{1,2}_\d{1,2}_\d{1,2}\.log$", path);
        Assert.StartsWith(_scope.Host.Runtime.Platform.TemporaryCachePath, path);
    }

    [Fact]
    public void The_managed_heap_is_read_on_the_main_thread_only()
    {
        Assert.True(Log.GetManagedHeapMB() > 0);
        // Starting at -1 tells a worker that read 0 from one that never stored a result.
        var other = -1f;
        var worker = new Thread(() => other = Log.GetManagedHeapMB());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(0f, other);
    }
}
