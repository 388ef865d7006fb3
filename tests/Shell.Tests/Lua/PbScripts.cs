using KeraLua;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// A Lua runtime with "pb" required as the global <c>pb</c> and the test schemas loaded, byte strings passed in
/// and out through two host functions (<c>input(name)</c> and <c>output(bytes)</c>), and <c>dump(value)</c>,
/// which writes any value in one canonical form (sorted keys, integers and floats told apart), so that two
/// tables compare as two texts.
/// </summary>
internal sealed class PbScripts : IDisposable
{
    private const string Prelude = """
        pb = require("pb")
        function dump(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) == type(b) and type(a) ~= "boolean" then return a < b end
              return type(a) .. tostring(a) < type(b) .. tostring(b)
            end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. dump(k) .. "]=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then
            return (string.format("%q", v):gsub("[\128-\255]", function(c) return "\\" .. c:byte() end))
          elseif math.type(v) == "float" then
            return string.format("%.17gf", v)
          end
          return tostring(v)
        end
        """;

    private readonly Dictionary<string, byte[]> _inputs = [];

    /// <param name="nativeRaise">False for a runtime whose errors are raised by Lua wrappers.</param>
    /// <param name="nativePb">False for "pb" in C# alone, as where the native library is missing.</param>
    public PbScripts(bool loadSchemas = true, bool nativeRaise = true, bool nativePb = true)
    {
        Lua = new LuaFixture(nativeRaise);
        PbNative.Use = nativePb;
        if (nativePb && OperatingSystem.IsLinux()) Assert.True(PbNative.Available, "libhalyard_lua.so was built without pb (is cc installed?)");
        Lua.Module.Init().MoveNext();
        Lua.Env.RegisterFunction("input", (_, L) =>
        {
            L.PushBuffer(_inputs[L.ToString(1, false)!]);
            return 1;
        });
        Lua.Env.RegisterFunction("output", (_, L) =>
        {
            Output = L.Type(1) == LuaType.String ? L.ToBuffer(1, false) : null;
            return 0;
        });
        Lua.Run(Prelude);
        if (!loadSchemas) return;
        Input("schema", Protoc.DescriptorSet());
        Lua.Run("assert(pb.load(input('schema')))");
    }

    public LuaFixture Lua { get; }

    /// <summary>What the last <c>output(bytes)</c> call passed.</summary>
    public byte[]? Output { get; private set; }

    public void Input(string name, byte[] bytes) => _inputs[name] = bytes;

    public object? Eval(string code) => Lua.Eval(code);

    /// <summary>The bytes a chunk hands to <c>output</c>.</summary>
    public byte[] Bytes(string code)
    {
        Output = null;
        Lua.Run(code);
        return Output ?? throw new InvalidOperationException("the chunk passed no bytes to output()");
    }

    public void Dispose() => Lua.Dispose();
}
