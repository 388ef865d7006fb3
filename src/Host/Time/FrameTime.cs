namespace Halyard.Host.Time;

/// <summary>The time values of the running frame.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _startedAt;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _startedAt = clock.Now;
    }

    /// <summary>Scaled game time since start-up, in seconds.</summary>
    public double Time { get; internal set; }
    /// <summary>Scaled duration of the current frame (or of the fixed step inside a fixed update).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealTimeSinceStartup => _clock.Now - _startedAt;
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest stretch of game time one frame may feed to fixed steps; a stall does not cause a burst.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Frames per second the frame loop aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public bool InFixedStep { get; internal set; }
}

/// <summary>Shortcut to the time of the current host runtime.</summary>
public static class GameTime
{
    private static FrameTime T => HostRuntime.Current.Time;
    public static double Time => T.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double RealTimeSinceStartup => T.RealTimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
}
