using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Halyard.Bench;

/// <summary>
/// The one thread that owns the window's GL context: a GL context is current on the thread that made it, and the
/// bench runs each case on a thread of its own. Work handed to <see cref="Invoke"/> runs there, in order; its
/// exception comes back to the caller.
/// </summary>
internal sealed class WindowThread
{
    private readonly BlockingCollection<Action> _work = new();

    public WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable()) work();
        })
        { IsBackground = true, Name = "window" };
        thread.Start();
    }

    public void Invoke(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { action(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    public T Invoke<T>(Func<T> function)
    {
        T result = default!;
        Invoke(() => { result = function(); });
        return result;
    }
}
