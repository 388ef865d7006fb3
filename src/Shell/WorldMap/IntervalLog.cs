using Vantor;

namespace Halyard;

/// <summary>
/// An error that would be logged every frame, logged at most once per interval instead, so a broken scene does
/// not bury the log. The time is the caller's (unscaled seconds of the host).
/// </summary>
internal sealed class IntervalLog(double intervalSeconds)
{
    public const double DefaultSeconds = 5;

    private double _next = double.NegativeInfinity;

    public void Error(double now, string text)
    {
        if (now < _next) return;
        _next = now + intervalSeconds;
        Log.Error(text);
    }
}
