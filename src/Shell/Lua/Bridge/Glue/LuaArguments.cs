namespace Halyard;

/// <summary>
/// The arguments of a typed call into Lua, held in a struct so that the call is compiled for their types:
/// pushed straight onto the stack, no array, no boxing of numbers and booleans.
/// </summary>
internal interface ILuaArguments
{
    int Count { get; }

    void Push(LuaBridge bridge, int top);

    /// <summary>The same arguments boxed, for the path that hands a call over to the main thread.</summary>
    object?[] ToArray();
}

internal readonly struct LuaArguments : ILuaArguments
{
    public int Count => 0;
    public void Push(LuaBridge bridge, int top) { }
    public object?[] ToArray() => [];
}

internal readonly struct LuaArguments<T1>(T1 a) : ILuaArguments
{
    public int Count => 1;
    public void Push(LuaBridge bridge, int top) => bridge.PushArgument(a, top);
    public object?[] ToArray() => [a];
}

internal readonly struct LuaArguments<T1, T2>(T1 a, T2 b) : ILuaArguments
{
    public int Count => 2;

    public void Push(LuaBridge bridge, int top)
    {
        bridge.PushArgument(a, top);
        bridge.PushArgument(b, top);
    }

    public object?[] ToArray() => [a, b];
}

internal readonly struct LuaArguments<T1, T2, T3>(T1 a, T2 b, T3 c) : ILuaArguments
{
    public int Count => 3;

    public void Push(LuaBridge bridge, int top)
    {
        bridge.PushArgument(a, top);
        bridge.PushArgument(b, top);
        bridge.PushArgument(c, top);
    }

    public object?[] ToArray() => [a, b, c];
}

internal readonly struct LuaArguments<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) : ILuaArguments
{
    public int Count => 4;

    public void Push(LuaBridge bridge, int top)
    {
        bridge.PushArgument(a, top);
        bridge.PushArgument(b, top);
        bridge.PushArgument(c, top);
        bridge.PushArgument(d, top);
    }

    public object?[] ToArray() => [a, b, c, d];
}
