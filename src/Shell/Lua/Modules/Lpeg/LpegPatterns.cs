using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>A pattern as scripts hold it: its tree, and its program once it has matched.</summary>
internal sealed class LpegPattern(PatternNode tree)
{
    public PatternNode Tree { get; } = tree;
    public LpegProgram? Program { get; set; }
}

/// <summary>
/// Patterns on the Lua stack: a userdata holding a handle to the <see cref="LpegPattern"/>, with the library's
/// metatable and, as its user value, the value table its tree's keys point into. Every Lua value that can
/// stand for a pattern (string, number, boolean, grammar table, function) is turned into a tree here.
/// </summary>
internal static unsafe class LpegPatterns
{
    public const string MetaName = "lpeg-pattern";

    public static LpegPattern? TryGet(KLua L, int index)
    {
        var block = L.TestUserData(index, MetaName);
        if (block == IntPtr.Zero) return null;
        var handle = Marshal.ReadIntPtr(block);
        // Only a script calling __gc by hand leaves a pattern without its handle.
        if (handle == IntPtr.Zero) throw new LuaBridgeException("the pattern was already collected");
        return (LpegPattern)GCHandle.FromIntPtr(handle).Target!;
    }

    /// <summary>Pushes a new pattern for <paramref name="tree"/> into the slot of <paramref name="values"/>, with
    /// that value table, and drops everything above it.</summary>
    public static void Push(KLua L, PatternNode tree, LpegValueTable values)
    {
        var block = L.NewIndexedUserData(IntPtr.Size, 1);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new LpegPattern(tree))));
        L.GetMetaTable(MetaName);
        L.SetMetaTable(-2);
        if (L.Type(values.Slot) == LuaType.Table)
        {
            L.PushCopy(values.Slot);
            L.SetIndexedUserValue(-2, 1);
        }
        L.Replace(values.Slot);
        L.SetTop(values.Slot);
    }

    /// <summary>The __gc of patterns: frees the handle once, whoever calls it.</summary>
    public static readonly LuaFunction Collect = state =>
    {
        var L = KLua.FromIntPtr(state);
        var block = L.TestUserData(1, MetaName);
        if (block == IntPtr.Zero) return 0;
        var handle = Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero) return 0;
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        GCHandle.FromIntPtr(handle).Free();
        return 0;
    };

    /// <summary>The tree of the value at <paramref name="index"/> as a pattern, its Lua values taken into
    /// <paramref name="values"/>; <paramref name="function"/> and <paramref name="argument"/> name it in errors.</summary>
    public static PatternNode ToNode(KLua L, int index, LpegValueTable values, string function, int argument)
    {
        index = L.AbsIndex(index);
        switch (L.Type(index))
        {
            case LuaType.String:
                return PatternBuild.Literal(new ReadOnlySpan<byte>(LpegLuaHelpers.Bytes(L, index, out var length), length));
            case LuaType.Number:
                var n = L.ToIntegerX(index) ?? throw LpegLuaHelpers.ArgumentError(argument, function, "number has no integer representation");
                return PatternBuild.Count(n);
            case LuaType.Boolean:
                return L.ToBoolean(index) ? PatternNode.True : PatternNode.False;
            case LuaType.Table:
                return LpegGrammar.FromTable(L, index, values);
            case LuaType.Function:
                return new RunTimeNode(PatternNode.True, values.Add(index));
            default:
                if (TryGet(L, index) is not { } pattern) throw LpegLuaHelpers.TypeError(L, argument, function, "pattern");
                values.Include(index);
                return pattern.Tree;
        }
    }

    /// <summary>The pattern at <paramref name="index"/>, made from the value there (in place) when it is not one.</summary>
    public static LpegPattern Ensure(KLua L, int index, string function)
    {
        index = L.AbsIndex(index);
        if (TryGet(L, index) is { } pattern) return pattern;
        var values = new LpegValueTable(L);
        var tree = ToNode(L, index, values, function, index);
        Push(L, tree, values);
        L.Replace(index);
        return TryGet(L, index)!;
    }
}
