/*
 * Feeds the Lua "pb" module input it must refuse and checks both the message and that the module
 * keeps working. Most tests put raw bytes behind input(name), then evaluate a call wrapped in the
 * Lua helper fails, which repeats it and hands back the error text. The constructor has to define
 * that helper before any test evaluates code. Schema faults take another path: pb.load reports
 * them as return values, so those tests call it directly and read the results by position.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// What "pb" refuses: a bad schema makes pb.load return false and the offset of the fault, and leaves the loaded
/// types as they were; malformed bytes, unknown types and values a field cannot hold raise a Lua error with a
/// message, caught by pcall as often as it happens, after which the module works on.
/// </summary>
public sealed class PbErrorTests : IDisposable
{
    /// <summary>
    /// Makes the same failing call three times and insists on an identical message each time, so an
    /// error that damaged state would show on the second or third try. The encode and decode at the
    /// end must still give back 5. It is a global function because each test's code is a separate
    /// chunk and could not see a local.
    /// </summary>
    private const string Fails = """
        function fails(f, ...)
          local first
          for i = 1, 3 do
            local ok, message = pcall(f, ...)
            assert(not ok, "no error")
            first = first or message
            assert(message == first)
          end
          -- The module goes on working after each error.
          assert(pb.decode("halyard.fleet.Scalars", pb.encode("halyard.fleet.Scalars", { f_int32 = 5 })).f_int32 == 5)
          return first
        end
        """;

    private readonly PbScripts _pb = new();

    public PbErrorTests() => _pb.Lua.Run(Fails);

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Each row is hex for a Scalars message. A tag byte is field number * 8 + wire type: 18 is
    /// field 3 as varint, 72 is field 14 as bytes, 1F is field 3 with wire type 7, and 1C is field
    /// 3 as end of group. The last row is a varint of eleven bytes, one more than the ten a 64-bit
    /// value can need.
    /// </summary>
    public static readonly TheoryData<string, string> Malformed = new()
    {
        { "18 80", "pb.decode: malformed bytes" },                // a varint cut short
        { "72 05 61 62", "pb.decode: malformed bytes" },          // a string longer than what is left
        { "1F 00", "pb.decode: malformed bytes" },                // wire type 7
        { "1C", "pb.decode: malformed bytes" },                   // an end of group that was never started
        { "00", "pb.decode: malformed bytes" },                   // field number 0
        { "FF FF FF FF FF FF FF FF FF FF 01", "pb.decode: malformed bytes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_raise_an_error(string hex, string expected)
    {
        _pb.Input("wire", Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Contains(expected, (string)_pb.Eval("return fails(pb.decode, 'halyard.fleet.Scalars', input('wire'))")!);
    }

    /// <summary>
    /// Inner lengths must fit the enclosing message, not just the input. Ship: deck has 2 bytes, 12
    /// 05, whose inner length asks for 5 with none left. Lists: the run is 1 byte long, yet 96 has
    /// its continuation bit set and would need the 01 behind it. Maps: the entry is 3 bytes, but
    /// its key claims 5; those bytes exist in the input, only outside the entry. Unit: 73 opens
    /// group 14, which is never closed in the first row and meets 7C, the end of group 15, in the
    /// second.
    /// </summary>
    [Theory]
    [InlineData("halyard.fleet.Ship", "12 02 12 05", "a length runs past the end of its message")]
    [InlineData("halyard.fleet.Lists", "0A 01 96 01", "a packed value of 'ints' runs past the end of its run")]
    [InlineData("halyard.fleet.Maps", "0A 03 0A 05 61 62 63 64 65", "an entry of 'counts' runs past its end")]
    [InlineData("halyard.legacy.Unit", "73 78 03", "a group of .halyard.legacy.Unit.Extra is not closed")]
    [InlineData("halyard.legacy.Unit", "73 7C", "pb.decode: malformed bytes")]
    public void Nested_lengths_are_held_to_their_messages(string type, string hex, string expected)
    {
        _pb.Input("wire", Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Contains(expected, (string)_pb.Eval($"return fails(pb.decode, '{type}', input('wire'))")!);
    }

    [Fact]
    public void Messages_nested_deeper_than_the_limit_are_refused_both_ways()
    {
        var deck = Array.Empty<byte>();
        // Builds from the inside out, since each level needs the finished length of the one below:
        // 12 00, then 12 02 12 00, and so on for 150 levels, past the limit of 100.
        for (var i = 0; i < 150; i++) deck = [0x12, .. LengthOf(deck.Length), .. deck];
        _pb.Input("deep", deck);
        Assert.Contains("messages nest deeper than 100 levels", (string)_pb.Eval("return fails(pb.decode, 'halyard.fleet.Ship.Deck', input('deep'))")!);
        // A table that holds itself would otherwise be followed without end, so the encoder relies
        // on the same depth limit.
        Assert.Contains("messages nest deeper than 100 levels (does a table hold itself?)",
            (string)_pb.Eval("local t = {}; t.below = t; return fails(pb.encode, 'halyard.fleet.Ship.Deck', t)")!);
    }

    /// <summary>
    /// Encodes a length as a varint. One byte holds up to 127, and the nested decks outgrow that:
    /// after 64 wraps the content is 128 bytes and its length becomes 80 01.
    /// </summary>
    private static byte[] LengthOf(int length)
    {
        var bytes = new byte[CodedOutputStream.ComputeLengthSize(length)];
        var output = new CodedOutputStream(bytes);
        output.WriteLength(length);
        output.Flush();
        return bytes;
    }

    /// <summary>
    /// The first string is the argument list pasted into fails(...), function first. Paths in the
    /// messages name the nested place, with list items counted from 1 as in Lua: items[2] is the
    /// second table. 2^31 // 1 is a float with a whole value, so it passes as an integer and fails
    /// on range. The uint64 row holds the largest value that fits, and is refused for its leading
    /// plus sign.
    /// </summary>
    [Theory]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_int32 = 'abc' }", """pb.encode: .halyard.fleet.Scalars.f_int32: expects an integer, got string "abc" """)]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_int32 = 1.5 }", "f_int32: expects an integer, got number 1.5")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_int32 = 2^31 // 1 }", "f_int32: 2147483648 is out of range for int32")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_uint32 = -1 }", "f_uint32: -1 is out of range for uint32")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_int64 = '99999999999999999999' }", "f_int64: expects an integer, got string")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_uint64 = '+18446744073709551615' }", "f_uint64: expects an integer, got string")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_colour = 'PURPLE' }", "f_colour: 'PURPLE' is no value of .halyard.fleet.Colour")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_string = 5 }", "f_string: expects a string, got integer 5")]
    [InlineData("pb.encode, 'halyard.fleet.Scalars', { f_double = {} }", "f_double: expects a number, got table")]
    [InlineData("pb.encode, 'halyard.fleet.Ship', { deck = 5 }", ".halyard.fleet.Ship.deck: expects a table, got integer 5")]
    [InlineData("pb.encode, 'halyard.fleet.Ship', { lists = { items = { {}, { f_bool = 1 } } } }", ".halyard.fleet.Ship.lists.items[2].f_bool: expects a boolean, got integer 1")]
    [InlineData("pb.encode, 'halyard.fleet.Lists', { ints = { 1, 'x' } }", ".halyard.fleet.Lists.ints[2]: expects an integer")]
    [InlineData("pb.encode, 'halyard.fleet.Lists', { ints = 3 }", ".halyard.fleet.Lists.ints: expects a table of values, got integer 3")]
    [InlineData("pb.encode, 'halyard.fleet.Maps', { counts = { a = 'x' } }", """.halyard.fleet.Maps.counts["a"]: expects an integer, got string "x" """)]
    [InlineData("pb.encode, 'halyard.fleet.Maps', { counts = { [1] = 2 } }", ".halyard.fleet.Maps.counts[1]: expects a string, got integer 1")]
    [InlineData("pb.encode, 'halyard.fleet.Nothing', {}", "pb.encode: unknown message type 'halyard.fleet.Nothing'")]
    [InlineData("pb.encode, 'halyard.fleet.Colour', {}", "pb.encode: unknown message type 'halyard.fleet.Colour'")]
    [InlineData("pb.encode, 'halyard.fleet.Ship', 'x'", "pb.encode: expects a table for .halyard.fleet.Ship, got string")]
    [InlineData("pb.encode, nil, {}", "pb.encode: expects a type name, got nil")]
    [InlineData("pb.decode, 'halyard.fleet.Nothing', ''", "pb.decode: unknown message type 'halyard.fleet.Nothing'")]
    [InlineData("pb.decode, 'halyard.fleet.Ship', {}", "pb.decode: expects the bytes of a .halyard.fleet.Ship, got table")]
    [InlineData("pb.decode, 'halyard.fleet.Ship', '', 5", "pb.decode: expects a table to decode into, got integer")]
    [InlineData("pb.defaults, 'halyard.fleet.Nothing'", "pb.defaults: unknown message type 'halyard.fleet.Nothing'")]
    [InlineData("pb.load, 5", "pb.load: expects the bytes of a descriptor set")]
    public void Wrong_values_and_unknown_types_raise_an_error_naming_the_field(string call, string expected)
    {
        // A raw string literal cannot have a quote directly before its closing quotes, so two rows
        // end in an extra space, which is trimmed here.
        Assert.Contains(expected.TrimEnd(), (string)_pb.Eval($"return fails({call})")!);
    }

    [Fact]
    public void What_the_native_functions_refuse_is_raised_by_the_CSharp_module_once_per_call()
    {
        // The counter runs on across tests that share the thread, so only the difference means
        // anything.
        var before = PbNative.FallbacksOnThisThread;
        Assert.Contains("f_bool: expects a boolean, got integer 1", (string)_pb.Eval("return fails(pb.encode, 'halyard.fleet.Scalars', { f_bool = 1 })")!);
        // fails() makes the call three times, then an encode and a decode that need no help.
        Assert.Equal(before + 3, PbNative.FallbacksOnThisThread);
    }

    [Fact]
    public void An_extension_that_takes_a_number_the_message_has_is_refused()
    {
        // A descriptor set of one file that adds extension 100 to Outpost, a number already held
        // by the extension "morale". The dependency must resolve, or the load would be refused for
        // a missing import instead.
        var rival = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "rival.proto",
                    Package = "halyard.rival",
                    Dependency = { "outpost.proto" },
                    Extension =
                    {
                        new FieldDescriptorProto
                        {
                            Name = "rivals", Number = 100, Type = FieldDescriptorProto.Types.Type.Int32,
                            Label = FieldDescriptorProto.Types.Label.Optional, Extendee = ".halyard.outpost.Outpost",
                        },
                    },
                },
            },
        }.ToByteArray();
        _pb.Input("rival", rival);
        var results = _pb.Lua.Run("""
            local ok, offset, message = pb.load(input("rival"))
            return ok, offset, message, (pb.field("halyard.outpost.Outpost", 100))
            """);
        // The offset is 0 because the refused file is the first entry in the set.
        Assert.Equal([false, 0L], results[..2]);
        Assert.Contains("100", (string)results[2]!);
        // The number still belongs to the extension loaded earlier, so the refused one replaced
        // nothing.
        Assert.Equal("morale", results[3]);
    }

    [Fact]
    public void A_bad_schema_is_refused_with_the_offset_of_its_fault_and_the_loaded_types_stay()
    {
        // A valid set, put in front of most of the faulty ones so that the fault lies at a known,
        // non-zero offset.
        var legacy = Protoc.DescriptorSet(true, null, "legacy.proto");
        var unresolved = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "broken.proto",
                    Package = "halyard.broken",
                    MessageType =
                    {
                        new DescriptorProto
                        {
                            Name = "Broken",
                            Field = { new FieldDescriptorProto { Name = "x", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".nowhere.Missing", Label = FieldDescriptorProto.Types.Label.Optional } },
                        },
                    },
                },
            },
        }.ToByteArray();
        var importing = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "importing.proto", Dependency = { "missing.proto" } } },
        }.ToByteArray();
        // Joining two serialized sets gives one valid set with the files of both, as a repeated
        // field simply continues. Here the second copy loses its last 5 bytes, so the set breaks
        // off inside it.
        _pb.Input("truncated", [.. legacy, .. legacy[..^5]]);
        // Field 1 with a length of FF FF FF FF 0F, which is 4,294,967,295, in an input of 6 bytes.
        _pb.Input("garbage", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        _pb.Input("unresolved", [.. legacy, .. unresolved]);
        _pb.Input("importing", [.. legacy, .. importing]);
        // Offsets come back first, then messages, then two type lookups. The parentheses cut each
        // lookup to exactly one value, so the missing type still yields a nil at the end.
        var results = _pb.Lua.Run("""
            local function refused(name)
              local ok, offset, message = pb.load(input(name))
              assert(ok == false and math.type(offset) == "integer" and type(message) == "string", name)
              return offset, message
            end
            local t1, tm = refused("truncated")
            local g1 = refused("garbage")
            local u1, um = refused("unresolved")
            local i1, im = refused("importing")
            return t1, g1, u1, i1, tm, um, im, (pb.type("halyard.fleet.Ship")), (pb.type("halyard.broken.Broken"))
            """);
        // The fault lies in the second copy, between its first byte and the end of the input at 2
        // * legacy.Length - 5.
        Assert.InRange((long)results[0]!, legacy.Length, 2 * legacy.Length - 5);
        Assert.InRange((long)results[1]!, 1, 6);
        // For a file that parses but cannot be built or linked, the offset is where its entry
        // starts: right after the valid set.
        Assert.Equal((long)legacy.Length, results[2]);
        Assert.Equal((long)legacy.Length, results[3]);
        Assert.Contains("'broken.proto' does not build", (string)results[5]!);
        Assert.Contains("'importing.proto' imports 'missing.proto', which is not loaded", (string)results[6]!);
        // Ship was loaded before and must survive all four refusals, while nothing of the broken
        // file may be registered.
        Assert.Equal([".halyard.fleet.Ship", null], results[7..]);
    }
}
