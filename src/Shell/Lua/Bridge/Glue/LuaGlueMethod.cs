using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>A method served by generated glue: scripts get the glue's C function; calls the glue cannot take
/// (other argument types, wrong calls) go on to <see cref="Reflection"/>, which gives the same results and errors.</summary>
internal sealed unsafe class LuaGlueMethod(LuaMember reflection, delegate* unmanaged[Cdecl]<IntPtr, int> function) : LuaMember(reflection.Name)
{
    public LuaMember Reflection { get; } = reflection;

    // Glue is made only for single methods without out or ref parameters: one result, or none for a void.
    private readonly int _results = reflection is LuaMethodGroup { SingleMethod: System.Reflection.MethodInfo { ReturnType: var type } } && type == typeof(void) ? 0 : 1;

    public override bool IsCallable => true;

    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.PushGlueMethod(L, function, Reflection, _results);
        return 1;
    }

    public override int Invoke(LuaBridge bridge, KLua L, int firstArg) => Reflection.Invoke(bridge, L, firstArg);
}
