/*
 * Declares how obj[key] is read and written, with key and value handed over as stack indices, not
 * as converted objects.
 */
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>An indexer: obj[key] from Lua.</summary>
internal abstract class LuaIndexer
{
    public abstract int Get(LuaBridge bridge, KLua L, object target, int keyIndex);
    public abstract void Set(LuaBridge bridge, KLua L, object target, int keyIndex, int valueIndex);
}
