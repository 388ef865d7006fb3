using Halyard.Host;
using Halyard.Host.Bundles;

namespace Halyard;

/// <summary>
/// What an asset load of a scene bundle yields: scene bundles hold no asset to hand out, and this non-empty
/// result tells the scene loader that the bundle is there and which scenes it holds.
/// </summary>
public sealed class SceneBundleMarker : HostObject
{
    internal SceneBundleMarker(AssetBundle bundle)
    {
        Name = bundle.Name;
        SceneNames = bundle.SceneNames;
    }

    public IReadOnlyList<string> SceneNames { get; }
}
