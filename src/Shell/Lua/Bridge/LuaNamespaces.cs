using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>The global table <c>CS</c>: namespaces as nested tables, classes resolved on first use and kept.</summary>
internal static class LuaNamespaces
{
    public const string PathKey = ".namespace";

    public static void Install(LuaBridge bridge)
    {
        var L = bridge.State;
        L.NewTable();
        bridge.PushEntry(L, LuaEntryPoints.NamespaceIndex);
        L.SetField(-2, "__index");
        var meta = L.GetTop();
        PushNamespace(L, "", meta);
        L.SetGlobal("CS");
        L.Pop(1);
    }

    /// <summary>Pushes a new namespace table sharing the metatable of the table at <paramref name="sibling"/>
    /// (or the metatable itself when <paramref name="sibling"/> is it).</summary>
    public static void PushNamespace(KLua L, string path, int sibling)
    {
        var absolute = L.AbsIndex(sibling);
        L.NewTable();
        L.PushString(PathKey);
        L.PushString(path);
        L.RawSet(-3);
        if (path.Length == 0) L.PushCopy(absolute);
        else L.GetMetaTable(absolute);
        L.SetMetaTable(-2);
    }
}
