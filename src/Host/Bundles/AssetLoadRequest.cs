using Halyard.Host.Assets;

namespace Halyard.Host.Bundles;

/// <summary>
/// An asset being loaded from a bundle on a worker thread. Reading <see cref="Asset"/> before it is done
/// finishes the load on the calling thread (or waits for the worker), so the request is done afterwards.
/// </summary>
public sealed class AssetLoadRequest : HostOperation
{
    private readonly Lazy<HostObject?> _load;

    internal AssetLoadRequest(Func<HostObject?> load)
    {
        _load = new Lazy<HostObject?>(() =>
        {
            var asset = load();
            MarkDone();
            return asset;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(static r => _ = ((Lazy<HostObject?>)r!).Value, _load);
    }

    public HostObject? Asset => _load.Value;
}
