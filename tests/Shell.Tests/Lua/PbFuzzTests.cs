namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// Damaged protoc encodings into pb.decode and damaged descriptor sets into pb.load. pb.decode either gives a
/// table, which encodes and decodes again to the same table, or raises its "pb.decode: malformed bytes" error;
/// pb.load returns true, or false with an offset within the bytes and a message, and never raises, and what it
/// loads encodes and decodes with nothing but pb's own errors. The native functions and the C# module give the same
/// tables, bytes and errors for the same damaged messages. A fixed seed
/// keeps runs repeatable; HALYARD_FUZZ_ITERATIONS asks for a longer one.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class PbFuzzTests : IDisposable
{
    private const int Seed = 20270101;

    private static readonly (string Type, string Text)[] Corpus =
    [
        ("halyard.fleet.Ship", """
            name: "Halyard" deck { level: 1 below { level: 2 } } scalars { f_double: 1.5 f_uint64: 18446744073709551615 f_bytes: "\377" f_colour: RED }
            lists { ints: [1, -1] loose_ints: [3] names: ["a"] items { f_sint64: -9 } } choice { text: "t" flag: true }
            maps { counts { key: "a" value: 1 } items { key: "k" value { f_bool: true } } flags { key: true value: GREEN } }
            launched { seconds: 5 } escorts { name: "Tern" }
            """),
        ("halyard.legacy.Unit", """name: "Gull" scores: [1, 2] marks: [3] Extra { bonus: 3 note: "n" } serial: 7 ratio: 0.5"""),
        ("halyard.fleet.Maps", """labels { key: -5 value: "x" } weights { key: 3 value: 0.25 } blobs { key: 1 value: "\000" }"""),
    ];

    private readonly PbScripts _pb = new();

    public void Dispose() => _pb.Dispose();

    [Fact]
    public void Damaged_messages_decode_to_tables_that_round_trip_or_are_refused()
    {
        var corpus = Corpus.Select(c => (c.Type, Bytes: Protoc.Encode(c.Type, c.Text))).ToArray();
        var check = (LuaScriptFunction)_pb.Eval("""
            return function(type)
              local ok, decoded = pcall(pb.decode, type, input("fuzz"))
              if not ok then
                return decoded:find("pb.decode: malformed bytes", 1, true) and "refused" or "raised: " .. decoded
              end
              local encoded_ok, encoded = pcall(pb.encode, type, decoded)
              if not encoded_ok then return "decoded but encode refused: " .. encoded end
              local again = dump(pb.decode(type, encoded))
              return again == dump(decoded) and "decoded" or "round trip changed " .. dump(decoded) .. " into " .. again
            end
            """)!;
        var random = new Random(Seed);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < FuzzIterations.Count; i++)
        {
            var (type, bytes) = corpus[random.Next(corpus.Length)];
            var input = ByteMutations.Mutate(bytes, random);
            _pb.Input("fuzz", input);
            var outcome = (string)check.Call(type)[0]!;
            Assert.True(outcome is "refused" or "decoded", $"input {i} {type} {Convert.ToHexString(input)}: {outcome}");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        // A fuzz run that only ever hits one branch tests nothing.
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void The_native_functions_and_the_CSharp_module_agree_on_damaged_messages()
    {
        // The same runtime holds the module twice: pb with its native functions, cs without them.
        PbNative.Use = false;
        _pb.Lua.Run("package.loaded.pb = nil; cs = require('pb'); package.loaded.pb = pb; assert(cs.load(input('schema')))");
        PbNative.Use = true;
        var corpus = Corpus.Select(c => (c.Type, Bytes: Protoc.Encode(c.Type, c.Text))).ToArray();
        var check = (LuaScriptFunction)_pb.Eval("""
            local function run(module, type, bytes)
              local ok, decoded = pcall(module.decode, type, bytes)
              if not ok then return "refused: " .. decoded end
              local encoded_ok, encoded = pcall(module.encode, type, decoded)
              return dump(decoded) .. " encodes to " .. (encoded_ok and encoded:gsub(".", function(c) return string.format("%02X", c:byte()) end) or encoded)
            end
            return function(type)
              local native, csharp = run(pb, type, input("fuzz")), run(cs, type, input("fuzz"))
              return native == csharp and "same" or "native: " .. native .. "\nC#: " .. csharp
            end
            """)!;
        var random = new Random(Seed + 1);
        for (var i = 0; i < FuzzIterations.Count; i++)
        {
            var (type, bytes) = corpus[random.Next(corpus.Length)];
            var input = ByteMutations.Mutate(bytes, random);
            _pb.Input("fuzz", input);
            var outcome = (string)check.Call(type)[0]!;
            Assert.True(outcome == "same", $"input {i} {type} {Convert.ToHexString(input)}: {outcome}");
        }
    }

    [Fact]
    public void Damaged_descriptor_sets_load_or_are_refused_with_an_offset()
    {
        var set = Protoc.DescriptorSet();
        foreach (var (type, text) in Corpus) _pb.Input(type, Protoc.Encode(type, text));
        // The types a damaged set still loads are used too: whatever they have become, encode and decode fail
        // only with their own errors.
        var check = (LuaScriptFunction)_pb.Eval("""
            local types = { "halyard.fleet.Ship", "halyard.legacy.Unit", "halyard.fleet.Maps" }
            local function used()
              for _, t in ipairs(types) do
                local ok, decoded = pcall(pb.decode, t, input(t))
                if not ok and not decoded:find("pb.decode: ", 1, true) then return "decode raised: " .. decoded end
                if ok then
                  local encoded, message = pcall(pb.encode, t, decoded)
                  if not encoded and not message:find("pb.encode: ", 1, true) then return "encode raised: " .. message end
                end
              end
              return "loaded"
            end
            return function()
              local bytes = input("fuzz")
              local ok, loaded, offset, message = pcall(pb.load, bytes)
              if not ok then return "raised: " .. loaded end
              if loaded then return used() end
              if math.type(offset) ~= "integer" or offset < 0 or offset > #bytes or type(message) ~= "string" then
                return "refused without an offset and a message: " .. tostring(offset) .. " " .. tostring(message)
              end
              return "refused"
            end
            """)!;
        var random = new Random(Seed);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < FuzzIterations.Count / 10; i++)
        {
            var input = ByteMutations.Mutate(set, random);
            _pb.Input("fuzz", input);
            var outcome = (string)check.Call()[0]!;
            Assert.True(outcome is "refused" or "loaded", $"input {i} {Convert.ToHexString(input)}: {outcome}");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        Assert.Equal(2, outcomes.Count);
    }
}
