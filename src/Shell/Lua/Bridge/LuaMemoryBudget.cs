using System.Runtime.InteropServices;

namespace Halyard;

/// <summary>
/// The allocator of one Lua runtime: plain realloc and free, refusing any growth past the limit. A refused
/// allocation is what Lua turns into its "not enough memory" error; Lua frees and shrinks always succeed.
/// The limit holds only while script code runs: an allocation failing under a C# frame (the bridge pushing a
/// value) would unwind through that frame or, outside any protected call, end the process.
/// </summary>
internal sealed unsafe class LuaMemoryBudget(long limit)
{
    public long Limit { get; } = limit;

    /// <summary>True while script code runs, false while the bridge's own C# code works on the stack.</summary>
    public bool Enforced { get; set; }

    /// <summary>Sets <see cref="Enforced"/> until the scope ends, then puts back what it was.</summary>
    public EnforcedScope Enforce(bool on)
    {
        var scope = new EnforcedScope(this, Enforced);
        Enforced = on;
        return scope;
    }

    public readonly struct EnforcedScope(LuaMemoryBudget budget, bool previous) : IDisposable
    {
        public void Dispose() => budget.Enforced = previous;
    }

    /// <summary>Bytes the runtime holds now.</summary>
    public long Used { get; private set; }

    /// <summary>Kept in a field: Lua calls it for as long as the runtime lives.</summary>
    public KeraLua.LuaAlloc Allocator => _allocator ??= Allocate;
    private KeraLua.LuaAlloc? _allocator;

    private IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr oldSize, UIntPtr newSize)
    {
        // Without a block the old size tells the kind of object, not a size.
        var old = ptr == IntPtr.Zero ? 0L : (long)oldSize;
        if (newSize == UIntPtr.Zero)
        {
            NativeMemory.Free((void*)ptr);
            Used -= old;
            return IntPtr.Zero;
        }
        var growth = (long)newSize - old;
        if (growth > 0 && Enforced && Used + growth > Limit) return IntPtr.Zero;
        var block = NativeMemory.Realloc((void*)ptr, newSize);
        if (block == null) return IntPtr.Zero;
        Used += growth;
        return (IntPtr)block;
    }
}
