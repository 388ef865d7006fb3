/*
 * Drives the static HostLog with failing and re-entrant listeners and checks who still hears a
 * line. Sinks and event subscribers are shared static state, so the constructor installs a memory
 * sink, Dispose puts a console sink in place, and each test unsubscribes its handlers in a finally
 * block, or they would go on hearing later tests.
 */
using Halyard.Host.Logging;

namespace Halyard.Host.Tests.Logging;

public sealed class HostLogTests : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public HostLogTests() => HostLog.SetSinks(_sink);

    public void Dispose() => HostLog.SetSinks(new ConsoleLogSink());

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace) => throw new IOException("disk full");
    }

    [Fact]
    public void A_throwing_sink_or_subscriber_never_comes_out_of_the_log_call_and_the_others_still_get_the_line()
    {
        // The throwing sink stands first, so the memory sink gets a line only if the failure is
        // contained per sink.
        HostLog.SetSinks(new ThrowingSink(), _sink);
        var seen = new List<string>();
        Action<string, string, LogType> broken = (_, _, _) => throw new InvalidOperationException("subscriber bug");
        Action<string, string, LogType> working = (m, _, _) => seen.Add(m);
        HostLog.MessageReceived += broken;
        HostLog.MessageReceived += working;
        try
        {
            // An exception escaping here would end the whole process, and Join fixes the order of
            // the two lines.
            var worker = new Thread(() => HostLog.Warning("from a worker"));
            worker.Start();
            worker.Join();
            HostLog.Info("from the main thread");
        }
        finally
        {
            HostLog.MessageReceived -= broken;
            HostLog.MessageReceived -= working;
        }
        Assert.Equal(new[] { "from a worker", "from the main thread" }, _sink.Messages());
        Assert.Equal(new[] { "from a worker", "from the main thread" }, seen);
    }

    [Fact]
    public void A_line_a_subscriber_logs_itself_reaches_the_sinks_but_not_the_subscribers_again()
    {
        var calls = 0;
        Action<string, string, LogType> echoing = (m, _, _) =>
        {
            calls++;
            // Logs from inside the notification; if this line were announced too, the handler
            // would call itself without end.
            HostLog.Error("subscriber failed on: " + m);
        };
        HostLog.MessageReceived += echoing;
        try
        {
            HostLog.Info("first");
            HostLog.Info("second");
        }
        finally
        {
            HostLog.MessageReceived -= echoing;
        }
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "first", "subscriber failed on: first", "second", "subscriber failed on: second" }, _sink.Messages());
    }

    [Fact]
    public void A_logged_exception_reaches_its_subscribers_itself_after_its_line_and_a_throwing_one_stays_inside()
    {
        var seen = new List<(Exception Error, string Where, int LinesBefore)>();
        Action<Exception, string> broken = (_, _) => throw new InvalidOperationException("reporter bug");
        // Counting the sink's lines at callback time shows the order: 1 means the exception's line
        // was already written.
        Action<Exception, string> working = (e, where) => seen.Add((e, where, _sink.Lines.Count));
        HostLog.ExceptionLogged += broken;
        HostLog.ExceptionLogged += working;
        var error = new KeyNotFoundException("test");
        try
        {
            HostLog.Exception(error, "Main-thread action");
            HostLog.Error("a plain error line is no exception");
        }
        finally
        {
            HostLog.ExceptionLogged -= broken;
            HostLog.ExceptionLogged -= working;
        }
        // A single entry also shows that the plain Error call did not raise the event.
        Assert.Equal([(error, "Main-thread action", 1)], seen);
    }
}
