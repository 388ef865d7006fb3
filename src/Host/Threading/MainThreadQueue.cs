using System.Collections.Concurrent;

namespace Halyard.Host.Threading;

/// <summary>Actions posted from any thread, run on the main thread in posting order during the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public void Post(Action action) => _actions.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs what was posted before the call; actions posted meanwhile wait for the next drain.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
