using Halyard.Host;
using Halyard.Host.Assets;

namespace Halyard;

/// <summary>Authored on a window root: named scene references that are set in the window's Lua table before its OnInit.</summary>
public class UILuaOutlet : Behaviour
{
    /// <summary>An authoring aid; not read at run time.</summary>
    public bool FillByObjectName;
    public List<OutletInfo> OutletInfos = new();

    /// <summary>
    /// One key of the window's table: the component <see cref="ComponentType"/> (a full type name) of
    /// <see cref="Object"/>, the object itself or its transform, or the sprite.
    /// </summary>
    public class OutletInfo
    {
        public string Name = "";
        public string ComponentType = "";
        public HostObject? Object;
        public Sprite? Sprite;
    }
}
