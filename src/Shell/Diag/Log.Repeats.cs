namespace Vantor;

public static partial class Log
{
    [ThreadStatic] private static IntervalLog? _repeatsGoTo;

    /// <summary>
    /// While the returned scope lasts, the error lines this thread logs go through <paramref name="repeats"/>, told
    /// apart by their text: a per-frame handler that fails the same way every frame is logged once and then counted.
    /// Dispose the scope on the thread that took it.
    /// </summary>
    public static RepeatScope CountRepeatedErrors(IntervalLog repeats)
    {
        var previous = _repeatsGoTo;
        _repeatsGoTo = repeats;
        return new RepeatScope(previous);
    }

    /// <summary>Puts back the routing that was in place when the scope was taken.</summary>
    public readonly struct RepeatScope(IntervalLog? previous) : IDisposable
    {
        public void Dispose() => _repeatsGoTo = previous;
    }
}
