namespace Halyard;

/// <summary>The Lua tables the map's calculations hand the scripts, made in the Lua module's runtime.</summary>
internal static class ScriptTables
{
    public static LuaTable New()
    {
        if (LuaModule.Instance is not { ENV.IsClosed: false } module)
            throw new InvalidOperationException("no Lua module is running to make the table in");
        return module.ENV.NewTable();
    }

    /// <summary>{X = x, Y = y}.</summary>
    public static LuaTable Point(object x, object y)
    {
        var table = New();
        table["X"] = x;
        table["Y"] = y;
        return table;
    }
}
