namespace Vantor;

/// <summary>
/// Tells a task chain that a script step failed. The script bridge logs a failing script callback and returns
/// normally, so the chain cannot see the error itself; the bridge notes here, per thread, at which nesting depth of
/// script callbacks a failure happened, and the chain asks whether the step it ran was the one that failed.
/// </summary>
internal static class ScriptStepFailure
{
    [ThreadStatic] private static int _depth;
    [ThreadStatic] private static int _lastFailedDepth;
    [ThreadStatic] private static long _failures;

    /// <summary>Around every script callback the bridge runs; <paramref name="failed"/> when it raised an error.</summary>
    public static void Entered() => _depth++;

    public static void Left(bool failed)
    {
        if (failed)
        {
            _failures++;
            _lastFailedDepth = _depth;
        }
        _depth--;
    }

    /// <summary>Taken before a step runs.</summary>
    public static (int Depth, long Failures) Mark() => (_depth, _failures);

    /// <summary>Whether the callback run directly by the step since <paramref name="mark"/> failed (not one nested inside it).</summary>
    public static bool StepFailedSince((int Depth, long Failures) mark) =>
        _failures != mark.Failures && _lastFailedDepth == mark.Depth + 1;
}
