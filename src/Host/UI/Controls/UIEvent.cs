using Halyard.Host.Logging;

namespace Halyard.Host.UI;

/// <summary>
/// A control's event: listeners run in the order they were added; one added twice runs twice and removal takes
/// out its last subscription. A listener that throws is logged with its stack and the others still run. The
/// listeners present when the event is raised are the ones that run, even if one of them changes the list.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => UIEventListeners.RemoveLast(_listeners, listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { HostLog.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A control's event with a value (a toggle's state, a slider's value, a scroll view's position).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => UIEventListeners.RemoveLast(_listeners, listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { HostLog.Exception(e, "UI event listener"); }
        }
    }
}

internal static class UIEventListeners
{
    public static void RemoveLast<T>(List<T> listeners, T listener) where T : Delegate
    {
        var at = listeners.FindLastIndex(l => l == listener);
        if (at >= 0) listeners.RemoveAt(at);
    }
}
