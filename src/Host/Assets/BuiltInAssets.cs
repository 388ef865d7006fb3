using Halyard.Host.Logging;
using Halyard.Host.Templates;
using Halyard.Host.Text;

namespace Halyard.Host.Assets;

/// <summary>Assets every build carries without content: the built-in font under any of its authored names.</summary>
public static class BuiltInAssets
{
    public static HostObject? Find(AssetReference reference)
    {
        if (reference.Kind is AssetKind.Font or AssetKind.Any) return Font.BuiltIn(reference.Path);
        HostLog.Warning($"{reference.Where}: there is no built-in {reference.Kind} '{reference.Path}'");
        return null;
    }
}
