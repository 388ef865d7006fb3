namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// A Lua runtime with "lpeg" and "re" loaded as globals and <c>dump(...)</c>, which writes any results as one
/// text (strings quoted, tables with their array part first and then their other keys in order), so a case
/// compares what a script would see in one string.
/// </summary>
internal sealed class LpegFixture : IDisposable
{
    private const string Prelude = """
        lpeg = require("lpeg")
        re = require("re")
        local function show(v)
          if type(v) == "string" then return '"' .. v .. '"' end
          if type(v) ~= "table" then return tostring(v) end
          local parts, n = {}, #v
          for i = 1, n do parts[#parts + 1] = show(v[i]) end
          local keys = {}
          for k in pairs(v) do
            if not (math.type(k) == "integer" and k >= 1 and k <= n) then keys[#keys + 1] = k end
          end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function dump(...)
          local t = {}
          for i = 1, select("#", ...) do t[i] = show((select(i, ...))) end
          return table.concat(t, " ")
        end
        """;

    public LpegFixture(bool nativeRaise = true)
    {
        Lua = new LuaFixture(nativeRaise);
        Lua.Module.Init().MoveNext();
        Lua.Run(Prelude);
    }

    public LuaFixture Lua { get; }

    /// <summary>The results of the expression list, as <c>dump</c> writes them.</summary>
    public string Dump(string expressions) => (string)Lua.Eval($"return dump({expressions})")!;

    /// <summary>The message of the error the code raised, caught by pcall in the script.</summary>
    public string Error(string code)
    {
        var results = Lua.Run($"return pcall(function() {code} end)");
        Assert.Equal(false, results[0]);
        return results[1] as string ?? "(not a string)";
    }

    public void Dispose() => Lua.Dispose();
}
