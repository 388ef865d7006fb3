using Halyard.Host;

namespace Halyard;

/// <summary>Authored on a window root whose outlets are kept on several objects.</summary>
public class UILuaOutletCollection : Behaviour
{
    public UILuaOutlet?[] UILuaOutlets = [];
}
