using Halyard.Host;

namespace Halyard;

/// <summary>Script-facing helpers for Lua-backed components and Lua tables.</summary>
public static class LuaBehaivourExtensions
{
    public static LuaBehaviour AddLuaComponent(this SceneObject sceneObject, string luaPath) => LuaBehaviour.Create(sceneObject, luaPath);

    /// <summary>Calls <paramref name="table"/>'s function <paramref name="funcName"/>; null when it has no such function.</summary>
    public static object?[]? CallFunc(LuaTable table, string funcName, params object?[] args)
    {
        using var function = table.GetFunction(funcName);
        return function?.Call(args);
    }
}
