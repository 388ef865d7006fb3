using Halyard.Host.Assets;
using Halyard.Host.Logging;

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
        AssetBundle? bundle;
        // An exception on a pool thread would end the process, and the poller would wait for ever.
        try { bundle = open(ReportProgress); }
        catch (Exception e)
        {
            HostLog.Exception(e);
            bundle = null;
        }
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
