using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// A C# handle on a Lua table, function or coroutine: it keeps the value alive in the runtime's registry
/// until the handle is disposed or collected.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaBridge bridge, int reference)
    {
        Bridge = bridge;
        _reference = reference;
    }

    ~LuaRef() => Release();

    internal LuaBridge Bridge { get; }

    /// <summary>False once the runtime the value lives in has been closed (the script layer was reset).</summary>
    public bool IsAlive => !Bridge.IsClosed;

    internal void PushTo(KLua L)
    {
        if (_reference == 0) throw new ObjectDisposedException(GetType().Name);
        LuaNative.lua_rawgeti(L.Handle, LuaNative.RegistryIndex, _reference);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var r = Interlocked.Exchange(ref _reference, 0);
        if (r != 0) Bridge.ReleaseRef(r);
    }

    /// <summary>Two handles are equal when they hold the same Lua value.</summary>
    public override bool Equals(object? obj) =>
        obj is LuaRef other && other.Bridge == Bridge && (ReferenceEquals(this, other) || Bridge.RawEquals(this, other));

    public override int GetHashCode() => Bridge.IsClosed || !Bridge.IsOwnerThread ? 0 : Bridge.Identity(this).GetHashCode();
}

public sealed partial class LuaBridge
{
    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        using var scope = Enter();
        a.PushTo(State);
        b.PushTo(State);
        var same = State.RawEqual(-1, -2);
        State.Pop(2);
        return same;
    }

    /// <summary>The address of the Lua value: stable while the handle keeps it alive.</summary>
    internal IntPtr Identity(LuaRef value)
    {
        using var scope = Enter();
        value.PushTo(State);
        var address = State.ToPointer(-1);
        State.Pop(1);
        return address;
    }
}
