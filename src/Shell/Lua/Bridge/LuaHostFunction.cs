using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>A C# function that works on the Lua stack directly (arguments from 1); returns the count of results.
/// Throwing raises a Lua error in the calling script.</summary>
internal delegate int LuaHostFunction(LuaBridge bridge, KLua L);

internal sealed class LuaHostFunctionMember(string name, LuaHostFunction function) : LuaMember(name)
{
    public override bool IsCallable => true;

    public override int Invoke(LuaBridge bridge, KLua L, int firstArg) => function(bridge, L);
}
