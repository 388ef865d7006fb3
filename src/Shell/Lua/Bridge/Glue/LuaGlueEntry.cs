namespace Halyard;

internal enum LuaGlueKind { Method, Getter, Setter }

/// <summary>One generated C function for a member of an exported class.</summary>
internal readonly unsafe struct LuaGlueEntry(string name, LuaGlueKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> function)
{
    public string Name { get; } = name;
    public LuaGlueKind Kind { get; } = kind;
    public delegate* unmanaged[Cdecl]<IntPtr, int> Function { get; } = function;
}
