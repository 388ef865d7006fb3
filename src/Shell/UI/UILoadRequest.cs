using Halyard.Host;

namespace Vantor.UI;

/// <summary>What one bundle load hands back: the instantiated template, or nothing.</summary>
public class UILoadRequest
{
    public HostObject? Asset;
}
