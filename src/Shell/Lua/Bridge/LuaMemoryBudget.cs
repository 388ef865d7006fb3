using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// The allocator of one Lua runtime: plain realloc and free, refusing any growth past the limit. A refused
/// allocation is what Lua turns into its "not enough memory" error; Lua frees and shrinks always succeed.
/// The limit holds only while script code runs: an allocation failing under a C# frame (the bridge pushing a
/// value) would unwind through that frame or, outside any protected call, end the process.
/// The runtime switches to the native form of the same allocator (Lua/Native/halyard_alloc.c) where the helper
/// library is there, so that a block costs no call into .NET; both keep their counts in one cell of this budget.
/// </summary>
internal sealed unsafe partial class LuaMemoryBudget
{
    private static readonly IntPtr NativeAllocator = LoadNativeAllocator();

    static LuaMemoryBudget() => ProcessState.Register(() => UseNative = true);

    /// <summary>Whether runtimes created from now on switch to the native allocator when it is there (tests turn it
    /// off to hold the C# allocator to the same limits).</summary>
    public static bool UseNative { get; set; } = true;

    public static bool NativeAvailable => NativeAllocator != IntPtr.Zero;

    // Limit, bytes in use, enforced flag: the layout halyard_alloc.c reads. Pinned, and reachable from the
    // allocator delegate that the runtime's wrapper keeps, so it outlives the runtime.
    private readonly long[] _cell = GC.AllocateArray<long>(3, pinned: true);

    public LuaMemoryBudget(long limit) => _cell[0] = limit;

    public long Limit => _cell[0];

    /// <summary>True while script code runs, false while the bridge's own C# code works on the stack.</summary>
    public bool Enforced
    {
        get => _cell[2] != 0;
        set => _cell[2] = value ? 1 : 0;
    }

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
    public long Used
    {
        get => _cell[1];
        private set => _cell[1] = value;
    }

    /// <summary>Kept in a field: Lua calls it for as long as the runtime lives.</summary>
    public KeraLua.LuaAlloc Allocator => _allocator ??= Allocate;
    private KeraLua.LuaAlloc? _allocator;

    /// <summary>Hands the runtime created with <see cref="Allocator"/> to the native allocator, if there is one.</summary>
    public void UseNativeAllocator(IntPtr L)
    {
        if (UseNative && NativeAllocator != IntPtr.Zero) lua_setallocf(L, NativeAllocator, (IntPtr)Unsafe.AsPointer(ref _cell[0]));
    }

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

    [LibraryImport("lua54")]
    private static partial void lua_setallocf(IntPtr L, IntPtr allocator, IntPtr ud);

    private static IntPtr LoadNativeAllocator() =>
        NativeLibrary.TryLoad("halyard_lua", typeof(LuaMemoryBudget).Assembly, DllImportSearchPath.AssemblyDirectory, out var library)
        && NativeLibrary.TryGetExport(library, "halyard_lua_alloc", out var allocator) ? allocator : IntPtr.Zero;
}
