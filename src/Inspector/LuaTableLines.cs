using System.Globalization;
using Halyard.Host;

namespace Halyard.Inspector;

/// <summary>
/// A Lua table as lines of the page, read without running any of the scripts' code: its own entries (no
/// __index or __pairs), entries counted with the raw next, functions named by where they are defined, objects of
/// the shell by their type and scene object. A nested table, and the metatable, is one line that a click opens,
/// one level deep.
/// The handles taken for the reading are let go at once.
/// </summary>
internal sealed class LuaTableLines
{
    /// <summary>Entries shown of one table; a window's table of data can hold thousands.</summary>
    public const int ShownEntries = 60;
    private const int ShownText = 60;
    public const string Closed = "[+] ";
    public const string Open = "[-] ";

    /// <summary>The key a table's metatable is listed under; the window's class, with its functions, is usually there.</summary>
    public const string MetatableKey = "(metatable)";

    private const string Helpers = """
        local next, getinfo, getmetatable = next, debug.getinfo, debug.getmetatable
        return function(f)
            local info = getinfo(f, 'S')
            if info.what == 'C' then return '[C]' end
            -- Scripts are loaded under their module names; a chunk loaded without one has its code as its source.
            local source = info.source:gsub('^[@=]', '')
            if #source > 60 or source:find('\n') then source = info.short_src end
            return source .. ':' .. info.linedefined
        end, function(t)
            local n = 0
            for _ in next, t do n = n + 1 end
            return n
        end, function(t)
            local m = getmetatable(t)
            return type(m) == 'table' and m or nil
        end
        """;

    private LuaEnv? _env;
    private LuaScriptFunction? _whereDefined;
    private LuaScriptFunction? _count;
    private LuaScriptFunction? _metatable;

    /// <summary>
    /// Adds a line for each entry of <paramref name="table"/>, sorted by key (numbers first); a nested table's
    /// line toggles its key in <paramref name="expanded"/> when clicked, and an expanded one lists its entries below.
    /// </summary>
    public void Add(LuaTable table, string indent, ISet<string> expanded, Action<string, Action?> line)
    {
        if (!Ready(table))
        {
            line(indent + "(its runtime was reset)", null);
            return;
        }
        var entries = Sorted(table, out var more);
        if (_metatable!.Call(table)[0] is LuaTable metatable) entries.Add((MetatableKey, metatable));
        foreach (var (key, value) in entries)
        {
            if (value is LuaTable nested)
            {
                var open = expanded.Contains(key);
                line($"{indent}{(open ? Open : Closed)}{key} = {Text(nested)}", () => Toggle(expanded, key));
                if (open) AddFlat(nested, indent + "    ", line);
            }
            else
            {
                line($"{indent}{key} = {Text(value)}", null);
            }
            (value as LuaRef)?.Dispose();
        }
        if (more > 0) line($"{indent}… {more} more", null);
    }

    /// <summary>The entries of a table, counted without its metatable.</summary>
    public int Count(LuaTable table) => Ready(table) ? Convert.ToInt32(_count!.Call(table)[0], CultureInfo.InvariantCulture) : 0;

    private void AddFlat(LuaTable table, string indent, Action<string, Action?> line)
    {
        var entries = Sorted(table, out var more);
        foreach (var (key, value) in entries)
        {
            line($"{indent}{key} = {Text(value)}", null);
            (value as LuaRef)?.Dispose();
        }
        if (more > 0) line($"{indent}… {more} more", null);
    }

    private static void Toggle(ISet<string> expanded, string key)
    {
        if (!expanded.Remove(key)) expanded.Add(key);
    }

    /// <summary>The shown entries by key text; the handles of the others, and of keys, are let go here.</summary>
    private static List<(string Key, object? Value)> Sorted(LuaTable table, out int more)
    {
        var raw = table.ToDictionary();
        var sorted = raw.OrderBy(e => e.Key is long or double ? 0 : 1)
            .ThenBy(e => e.Key is long or double ? Convert.ToDouble(e.Key, CultureInfo.InvariantCulture) : 0)
            .ThenBy(e => e.Key as string ?? "", StringComparer.Ordinal)
            .ToList();
        more = Math.Max(0, sorted.Count - ShownEntries);
        foreach (var (_, value) in sorted.Skip(ShownEntries)) (value as LuaRef)?.Dispose();
        foreach (var key in raw.Keys.OfType<LuaRef>()) key.Dispose();
        return sorted.Take(ShownEntries).Select(e => (Key(e.Key), e.Value)).ToList();
    }

    private static string Key(object key) => key switch
    {
        string s => s,
        long or double => "[" + Convert.ToString(key, CultureInfo.InvariantCulture) + "]",
        _ => "[" + key.GetType().Name + "]",
    };

    private string Text(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "\"" + (s.Length > ShownText ? s[..ShownText] + "…" : s).Replace("\n", "\\n") + "\"",
        LuaTable t => $"table ({Count(t)} entries)",
        LuaScriptFunction f => "function " + _whereDefined!.Call(f)[0],
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        SceneObject o => $"SceneObject '{o.Name}'",
        Component c => $"{c.GetType().Name} on '{c.SceneObject.Name}'",
        _ => value.GetType().Name,
    };

    /// <summary>The helpers are made once for each runtime; false when the table's runtime is no longer the running one.</summary>
    private bool Ready(LuaTable table)
    {
        var env = LuaModule.Instance?.ENV;
        if (env is null || env.IsClosed || !table.IsAlive) return false;
        if (_env != env)
        {
            var helpers = env.DoString(Helpers, "=inspector");
            (_env, _whereDefined, _count, _metatable) = (env, (LuaScriptFunction)helpers[0]!, (LuaScriptFunction)helpers[1]!, (LuaScriptFunction)helpers[2]!);
        }
        return true;
    }
}
