using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Halyard.Bench.Protos;

namespace Halyard.Bench;

/// <summary>
/// "pb" encoding and decoding a 1 KiB march report from Lua, each call crossing from the script into the shell
/// and back, against Google.Protobuf doing the same from C# with the message class protoc generates from the
/// same schema; beside the decode, the same tables built by Lua itself. The rows "CSharpModule" are the same calls
/// to the C# module alone, as where the native library is missing. Each benchmark makes <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PbBench
{
    private const int Calls = 100;

    private March _march = null!;
    private byte[] _bytes = null!;
    private LuaEnv _env = null!;
    private LuaEnv _managedEnv = null!;
    private LuaScriptFunction _encode = null!;
    private LuaScriptFunction _decode = null!;
    private LuaScriptFunction _managedEncode = null!;
    private LuaScriptFunction _managedDecode = null!;
    private LuaScriptFunction _construct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _march = SampleMarch();
        _bytes = _march.ToByteArray();
        if (_bytes.Length is < 960 or > 1100) throw new InvalidOperationException($"the bench message is {_bytes.Length} bytes, not about 1 KiB");
        if (!PbNative.Available) throw new InvalidOperationException("the native pb library was not built (is cc installed?)");
        _env = Runtime(native: true);
        _managedEnv = Runtime(native: false);
        _encode = LuaLoop.Compile(_env, "local encode, t = pb.encode, march; for i = 1, n do encode('halyard.bench.March', t) end");
        _managedEncode = LuaLoop.Compile(_managedEnv, "local encode, t = pb.encode, march; for i = 1, n do encode('halyard.bench.March', t) end");
        var constructor = (string)_env.DoString("""
            local function lit(v)
              if type(v) == "table" then
                local parts = {}
                for k, x in pairs(v) do parts[#parts + 1] = "[" .. lit(k) .. "]=" .. lit(x) end
                return "{" .. table.concat(parts, ",") .. "}"
              elseif type(v) == "string" then return string.format("%q", v)
              elseif math.type(v) == "float" then return string.format("%.17g", v) end
              return tostring(v)
            end
            return lit(march)
            """)[0]!;
        _construct = LuaLoop.Compile(_env, "local make = function() return " + constructor + " end; for i = 1, n do make() end");
        _decode = LuaLoop.Compile(_env, "local decode, s = pb.decode, wire; for i = 1, n do decode('halyard.bench.March', s) end");
        _managedDecode = LuaLoop.Compile(_managedEnv, "local decode, s = pb.decode, wire; for i = 1, n do decode('halyard.bench.March', s) end");
    }

    /// <summary>A runtime with "pb" loaded with the schema and the message decoded as <c>march</c>.</summary>
    private LuaEnv Runtime(bool native)
    {
        PbNative.Use = native;
        var env = new LuaEnv();
        LuaNativeModules.Register(env);
        var schema = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(MarchReflection.Descriptor.SerializedData) } }.ToByteArray();
        var bytes = _bytes;
        env.RegisterFunction("input", (_, L) =>
        {
            L.PushBuffer(L.ToString(1, false) == "schema" ? schema : bytes);
            return 1;
        });
        var march = _march;
        // What the script encodes must be the very message, or the rows would compare unlike work.
        env.RegisterFunction("same", (_, L) =>
        {
            L.PushBoolean(March.Parser.ParseFrom(L.ToBuffer(1, false)).Equals(march));
            return 1;
        });
        env.DoString("""
            pb = require("pb")
            assert(pb.load(input("schema")))
            wire = input("march")
            march = pb.decode("halyard.bench.March", wire)
            assert(same(pb.encode("halyard.bench.March", march)))
            """);
        PbNative.Use = true;
        return env;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _managedEnv.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Encode")]
    public int EncodeGeneratedCSharp()
    {
        var total = 0;
        for (var i = 0; i < Calls; i++) total += _march.ToByteArray().Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Encode")]
    public void EncodeFromLua() => _encode.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Encode")]
    public void EncodeFromLuaCSharpModule() => _managedEncode.Call(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Decode")]
    public int DecodeGeneratedCSharp()
    {
        var total = 0;
        for (var i = 0; i < Calls; i++) total += March.Parser.ParseFrom(_bytes).Troops.Count;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Decode")]
    public void DecodeFromLua() => _decode.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Decode")]
    public void DecodeFromLuaCSharpModule() => _managedDecode.Call(Calls);

    /// <summary>Not a decode: the same tables built by a Lua constructor of constants, the least any decode into
    /// Lua tables can cost in this runtime (whose allocator is the shell's memory budget).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Decode")]
    public void SameTablesFromLuaConstructor() => _construct.Call(Calls);

    /// <summary>What a march report carries: its ends and times, twenty-five troop kinds, four heroes, the resources
    /// it carries home, the path's tiles and a server token.</summary>
    private static March SampleMarch()
    {
        var march = new March
        {
            Id = 90_071_992_547L, Owner = 1_234_567_890L, OwnerName = "北境守望者·Halyard", Alliance = "[SEA] Salt and Iron",
            FromX = 512, FromY = 768, ToX = 530, ToY = 741, StartTime = 1_767_225_600_000L, EndTime = 1_767_225_900_000L,
            Speed = 1.375, State = MarchState.Marching, Token = ByteString.CopyFrom(Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray()),
        };
        for (var i = 0; i < 25; i++) march.Troops.Add(new Troop { Kind = 1000 + i, Count = 5000 + i * 731, Level = 1 + i % 10, Power = 12.5f * (i + 1) });
        for (var i = 0; i < 4; i++)
        {
            var hero = new Hero { Id = 7_000_000_000L + i, Name = "Hero " + (char)('A' + i) + " of the Northern Reach", Level = 40 + i };
            hero.Skills.Add(Enumerable.Range(0, 6).Select(s => 2000 + i * 10 + s));
            march.Heroes.Add(hero);
        }
        foreach (var (name, amount) in new[] { ("food", 1_250_000), ("wood", 980_000), ("stone", 450_000), ("iron", 120_000), ("gold", 3_400) })
            march.Resources[name] = amount;
        for (var i = 0; i < 64; i++) march.Path.Add((512L + i) * 1000 + 768 - i);
        return march;
    }
}
