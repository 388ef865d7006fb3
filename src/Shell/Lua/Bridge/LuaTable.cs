using KeraLua;

namespace Halyard;

/// <summary>A Lua table seen from C#. Reads and writes go through the table's metatable, as in Lua.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaBridge bridge, int reference) : base(bridge, reference) { }

    public object? this[string key]
    {
        get => Bridge.GetField(this, key);
        set => Bridge.SetField(this, key, value);
    }

    public object? this[long key]
    {
        get => Bridge.GetField(this, key);
        set => Bridge.SetField(this, key, value);
    }

    /// <summary>The function stored under <paramref name="name"/>, or null when that field is not a function.</summary>
    public LuaScriptFunction? GetFunction(string name) => this[name] as LuaScriptFunction;

    /// <summary>The raw length of the table's sequence part.</summary>
    public int Length
    {
        get
        {
            using var scope = Bridge.Enter();
            PushTo(Bridge.State);
            var length = Bridge.State.RawLen(-1);
            Bridge.State.Pop(1);
            return length;
        }
    }

    /// <summary>A snapshot of the table's own entries (no metatable), keys and values as shell values.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        using var scope = Bridge.Enter();
        var L = Bridge.State;
        var result = new Dictionary<object, object?>();
        PushTo(L);
        L.PushNil();
        while (L.Next(-2))
        {
            var key = Bridge.ToObject(L, -2);
            if (key is not null) result[key] = Bridge.ToObject(L, -1);
            L.Pop(1);
        }
        L.Pop(1);
        return result;
    }

    public override string ToString() => "LuaTable";
}
