namespace Halyard.Host.Assets;

/// <summary>
/// Work done off the main thread that the main thread polls once per frame: progress and a done flag.
/// An operation started while a host runs reads as done no earlier than the frame after the one it started
/// in, however fast its worker is: whether a caller's first check finds it done, and so whether callbacks run
/// inside the call that started it, must not depend on thread timing.
/// </summary>
public abstract class HostOperation
{
    private readonly Time.FrameTime? _frames;
    private readonly int _startFrame;
    private volatile bool _isDone;
    private volatile bool _finishedByCaller;
    private float _progress;

    protected HostOperation()
    {
        if (!HostRuntime.HasCurrent) return;
        _frames = HostRuntime.Current.Time;
        _startFrame = _frames.FrameCount;
    }

    public bool IsDone => _isDone && (_finishedByCaller || _frames is null || _frames.FrameCount > _startFrame);
    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => Volatile.Read(ref _progress);

    protected void ReportProgress(float progress) => Volatile.Write(ref _progress, Math.Clamp(progress, 0, 1));

    protected void MarkDone()
    {
        ReportProgress(1);
        _isDone = true;
    }

    /// <summary>Ends the operation because its caller asked for the result and waited for it: done at once.</summary>
    protected void MarkDoneByCaller()
    {
        _finishedByCaller = true;
        MarkDone();
    }
}
