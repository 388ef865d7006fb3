using Halyard.Host;

namespace Halyard;

/// <summary>One tile template of a grid view, placed where its tiles belong, and how many tiles its pool makes up front.</summary>
public class GridItemPrefabConfData
{
    public SceneObject? mItemPrefab;
    public int mInitCreateCount;
}
