namespace Halyard.Host.Assets;

/// <summary>Work done off the main thread that the main thread polls once per frame: progress and a done flag.</summary>
public abstract class HostOperation
{
    private volatile bool _isDone;
    private float _progress;

    public bool IsDone => _isDone;
    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => Volatile.Read(ref _progress);

    protected void ReportProgress(float progress) => Volatile.Write(ref _progress, Math.Clamp(progress, 0, 1));

    protected void MarkDone()
    {
        ReportProgress(1);
        _isDone = true;
    }
}
