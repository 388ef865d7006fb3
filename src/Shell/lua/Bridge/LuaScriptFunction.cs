namespace Halyard;

/// <summary>A Lua function seen from C#.</summary>
public sealed class LuaScriptFunction : LuaRef
{
    internal LuaScriptFunction(LuaBridge bridge, int reference) : base(bridge, reference) { }

    /// <summary>Calls the function; a Lua error comes back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Bridge.Call(this, args);

    public override string ToString() => "LuaScriptFunction";
}
