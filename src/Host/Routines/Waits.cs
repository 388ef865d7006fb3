namespace Halyard.Host.Routines;

/// <summary>
/// Things a step routine can yield. Yielding null waits for the next frame; yielding an
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested routine; yielding a
/// <see cref="Routine"/> waits for that routine to end. Wait objects hold no state, so one can be reused.
/// </summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    /// <summary>Parks the routine until it is stopped.</summary>
    public static readonly Wait Forever = new UntilWait(static () => false);

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);
    public static Wait Until(Func<bool> predicate) => new UntilWait(predicate);
    public static Wait While(Func<bool> predicate) => new UntilWait(() => !predicate());
}

/// <summary>Waits for the given seconds of scaled game time.</summary>
public sealed class SecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits for the given seconds of real time, unaffected by the time scale.</summary>
public sealed class RealSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits until after the frame has been rendered.</summary>
public sealed class EndOfFrameWait : Wait;

/// <summary>Checks the predicate once per frame and resumes when it holds.</summary>
public sealed class UntilWait(Func<bool> predicate) : Wait
{
    public Func<bool> Predicate { get; } = predicate;
}
