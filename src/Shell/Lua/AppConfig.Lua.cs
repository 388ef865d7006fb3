namespace Vantor;

public static partial class AppConfig
{
    /// <summary>Bytes a Lua runtime may hold; past it allocations fail with Lua's "not enough memory" error.
    /// Read when a runtime is created.</summary>
    public static long LuaMemoryLimit = DefaultLuaMemoryLimit;

    public const long DefaultLuaMemoryLimit = 1L << 30;
}
