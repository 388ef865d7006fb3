using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// An instance property with generated glue for its read, its write or both. The first access from a script
/// goes through reflection and leaves the glue function in the type's getter or setter table, where the
/// instance metatable finds it from then on.
/// </summary>
internal sealed unsafe class LuaGlueProperty(
    LuaMember reflection,
    delegate* unmanaged[Cdecl]<IntPtr, int> getter,
    delegate* unmanaged[Cdecl]<IntPtr, int> setter) : LuaMember(reflection.Name)
{
    public override int Get(LuaBridge bridge, KLua L, object? target) => reflection.Get(bridge, L, target);

    public override void Set(LuaBridge bridge, KLua L, object? target, int valueIndex) => reflection.Set(bridge, L, target, valueIndex);

    /// <summary>Pushes the glue function that reads (or writes) the property, or returns false when there is none.</summary>
    public bool PushAccessor(LuaBridge bridge, KLua L, bool forWrite)
    {
        var function = forWrite ? setter : getter;
        if (function == null) return false;
        bridge.PushGlueAccessor(L, function, reflection);
        return true;
    }
}
