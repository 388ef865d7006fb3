using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>A method served by generated glue: scripts get the glue's C function; calls the glue cannot take
/// (other argument types, wrong calls) go on to <see cref="Reflection"/>, which gives the same results and errors.</summary>
internal sealed unsafe class LuaGlueMethod(LuaMember reflection, delegate* unmanaged[Cdecl]<IntPtr, int> function) : LuaMember(reflection.Name)
{
    public LuaMember Reflection { get; } = reflection;

    public override bool IsCallable => true;

    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.PushGlueFunction(L, function, Reflection);
        return 1;
    }

    public override int Invoke(LuaBridge bridge, KLua L, int firstArg) => Reflection.Invoke(bridge, L, firstArg);
}
