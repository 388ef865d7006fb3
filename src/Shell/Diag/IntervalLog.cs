using System.Globalization;
using static Vantor.ShellClock;

namespace Vantor;

/// <summary>
/// For problems that can come back every frame: the first of a kind is logged in full, the ones after it are
/// counted and written as one line per interval ("Repeated 299 times in the last 5 s: ..."), so a loop that fails
/// each frame cannot bury everything else in the log. The caller names the kind with a key; a kind that stays
/// quiet for a whole interval is forgotten, and its next occurrence is logged in full again. Main thread only.
/// </summary>
public sealed class IntervalLog(double intervalSeconds = IntervalLog.DefaultIntervalSeconds)
{
    public const double DefaultIntervalSeconds = 5;
    // A key that changes every time (a text with a counter in it) must not grow the table for ever: past this
    // many kinds a new one is logged in full and not remembered.
    private const int MaxKinds = 256;

    private readonly Dictionary<string, Repeats> _kinds = new(StringComparer.Ordinal);

    public double IntervalSeconds { get; } = intervalSeconds;

    /// <summary>An error of kind <paramref name="key"/>: in full with the caller's frame the first time, else counted.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Error(string key, string text)
    {
        if (IsRepeat(key, text, LogLevel.Error)) return;
        Log.WriteErrorLine(text, Log.CallerOf(1));
    }

    /// <summary>A warning of kind <paramref name="key"/>: in full the first time, else counted.</summary>
    public void Warning(string key, string text)
    {
        if (!IsRepeat(key, text, LogLevel.Warning)) Log.DoLog(text, null, LogLevel.Warning);
    }

    /// <summary>
    /// Writes the counts of the kinds whose interval has ended and forgets the kinds that stayed quiet; a caller
    /// with a frame calls it once a frame, so the count of a problem that stopped is written too.
    /// </summary>
    public void WriteDue()
    {
        if (_kinds.Count == 0) return;
        var now = RealTime;
        foreach (var (key, repeats) in _kinds)
        {
            if (now - repeats.Since < IntervalSeconds) continue;
            if (repeats.Count == 0) _kinds.Remove(key);
            else WriteCount(repeats, now);
        }
    }

    /// <summary>Counts a kind seen before (writing its count when its interval is over); false for a kind to log in full.</summary>
    internal bool IsRepeat(string key, string text, LogLevel level)
    {
        var now = RealTime;
        if (!_kinds.TryGetValue(key, out var repeats))
        {
            if (_kinds.Count < MaxKinds) _kinds[key] = new Repeats(FirstLine(text), level, now);
            return false;
        }
        repeats.Count++;
        if (now - repeats.Since >= IntervalSeconds) WriteCount(repeats, now);
        return true;
    }

    private void WriteCount(Repeats repeats, double now)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "Repeated {0} times in the last {1:0.#} s: {2}", repeats.Count, now - repeats.Since, repeats.Summary);
        repeats.Count = 0;
        repeats.Since = now;
        if (repeats.Level == LogLevel.Error) Log.WriteErrorLine(line, "");
        else Log.DoLog(line, null, repeats.Level);
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    private sealed class Repeats(string summary, LogLevel level, double since)
    {
        public string Summary { get; } = summary;
        public LogLevel Level { get; } = level;
        public double Since { get; set; } = since;
        public int Count { get; set; }
    }
}
