using System.Numerics;
using Halyard.Host.UI.Layout;

namespace Halyard;

/// <summary>Grid settings a script hands to <see cref="LoopGridView_WorldMap.InitGridView"/>; each value given replaces the view's own.</summary>
public class LoopGridViewSettingParam
{
    public Vector2? mItemSize;
    public RectOffset? mPadding;
    public Vector2? mItemPadding;
    public GridFixedType? mGridFixedType;
    public int? mFixedRowOrColumnCount;
}
