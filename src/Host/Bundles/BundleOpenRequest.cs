using Halyard.Host.Assets;

namespace Halyard.Host.Bundles;

/// <summary>
/// A bundle being opened on a worker thread. The main thread polls <see cref="HostOperation.IsDone"/> and
/// <see cref="HostOperation.Progress"/>; a caller that no longer wants the bundle abandons the request,
/// and the bundle is unloaded as soon as it is (or was) opened.
/// </summary>
public sealed class BundleOpenRequest : HostOperation
{
    private readonly object _gate = new();
    private AssetBundle? _bundle;
    private bool _abandoned;

    internal BundleOpenRequest(Func<Action<float>, AssetBundle?> open)
    {
        ThreadPool.QueueUserWorkItem(_ => Run(open));
    }

    /// <summary>The opened bundle once done; none when it failed to open or was abandoned.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            lock (_gate) return _bundle;
        }
    }

    public void Abandon()
    {
        AssetBundle? opened;
        lock (_gate)
        {
            _abandoned = true;
            opened = _bundle;
            _bundle = null;
        }
        opened?.Unload(true);
    }

    private void Run(Func<Action<float>, AssetBundle?> open)
    {
        // The opener turns every failure into none (logged), so nothing escapes onto the pool thread and the request always ends.
        var bundle = open(ReportProgress);
        bool keep;
        lock (_gate)
        {
            keep = !_abandoned;
            if (keep) _bundle = bundle;
        }
        if (!keep) bundle?.Unload(true);
        MarkDone();
    }
}
