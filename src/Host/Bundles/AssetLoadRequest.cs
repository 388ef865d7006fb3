using Halyard.Host.Assets;

namespace Halyard.Host.Bundles;

/// <summary>
/// An asset being loaded from a bundle on a worker thread. Reading <see cref="Asset"/> before it is done
/// finishes the load on the calling thread (or waits for the worker), so the request is done afterwards.
/// The bundle turns every failure to decode into none (logged), so the request always ends, with no asset then.
/// </summary>
public sealed class AssetLoadRequest : HostOperation
{
    private readonly Lazy<HostObject?> _load;

    internal AssetLoadRequest(Func<HostObject?> load)
    {
        _load = new Lazy<HostObject?>(load, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(static r => r.Finish(), this, preferLocal: false);
    }

    public HostObject? Asset
    {
        get
        {
            var asset = _load.Value;
            MarkDoneByCaller();
            return asset;
        }
    }

    private void Finish()
    {
        _ = _load.Value;
        MarkDone();
    }
}
