/*
 * Holds a table of cases, each a protobuf type, a text-format message and the Lua expression for
 * the table it should decode to. The one test has protoc encode the text, decodes those bytes with
 * pb and compares dumps, then encodes the expected table and has protoc read the result back.
 * BothWays doubles the cases so that each runs with the native functions and with the C# module. A
 * new case needs only a row in Cases, provided its type is in the loaded schemas.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// Messages checked both ways against protoc: protoc's bytes of a text-format message decode to the expected
/// table, and that table encodes to bytes protoc reads back as the same message; where the message has no map
/// (whose entry order is the table's), the bytes are protoc's very bytes. Each case runs through the native
/// functions and through the C# module alone.
/// </summary>
public sealed class PbProtocTests : IDisposable
{
    // A Scalars as decoding gives it: every plain proto3 field that the bytes leave out holds its zero.
    private const string Helpers = """
        function S(t)
          local s = { f_double = 0.0, f_float = 0.0, f_int32 = 0, f_int64 = 0, f_uint32 = 0, f_uint64 = 0, f_sint32 = 0,
            f_sint64 = 0, f_fixed32 = 0, f_fixed64 = 0, f_sfixed32 = 0, f_sfixed64 = 0, f_bool = false, f_string = "",
            f_bytes = "", f_colour = "COLOUR_UNSET" }
          for k, v in pairs(t or {}) do s[k] = v end
          return s
        end
        function Ship(t) t.name = t.name or ""; return t end
        """;

    /// <summary>
    /// Type is written without a leading dot, since the test adds one where it wants it. Lua is a
    /// single expression that may call S and Ship from Helpers. SameBytes is false where the order
    /// of entries may differ from protoc's.
    /// </summary>
    public sealed record Case(string Type, string Text, string Lua, bool SameBytes = true)
    {
        /// <summary>
        /// Stands in for the record's generated text, which would put the whole message and table
        /// into the test's name.
        /// </summary>
        public override string ToString() => Type + ": " + (Text.Length > 40 ? Text[..40] : Text);
    }

    /// <summary>
    /// Unsigned 64-bit values appear as Lua's signed integers, so 18446744073709551615 is written
    /// -1. The float 1e-45 is expected as 1.4012984643248171e-45, the nearest float widened to a
    /// double. A oneof adds a key with its own name that holds the name of the member set, as in
    /// pick = "number"; such a member is kept even at zero, whereas plain fields show their zero
    /// when missing. That extra key is also passed to encode, which must write nothing for it or
    /// the byte comparison fails.
    /// </summary>
    public static readonly TheoryData<Case> Cases =
    [
        new("halyard.fleet.Scalars",
            """
            f_double: 2.5 f_float: -1.25 f_int32: -42 f_int64: -9000000000 f_uint32: 4294967295
            f_uint64: 18446744073709551615 f_sint32: -7 f_sint64: -9223372036854775808 f_fixed32: 4000000000
            f_fixed64: 12345678901234 f_sfixed32: -2147483648 f_sfixed64: -5 f_bool: true f_string: "船 ahoy"
            f_bytes: "\000\377\n" f_colour: DEEP_BLUE
            """,
            """
            { f_double = 2.5, f_float = -1.25, f_int32 = -42, f_int64 = -9000000000, f_uint32 = 4294967295,
              f_uint64 = -1, f_sint32 = -7, f_sint64 = math.mininteger, f_fixed32 = 4000000000,
              f_fixed64 = 12345678901234, f_sfixed32 = -2147483648, f_sfixed64 = -5, f_bool = true,
              f_string = "船 ahoy", f_bytes = "\0\255\n", f_colour = "DEEP_BLUE" }
            """),
        new("halyard.fleet.Scalars", "", "S()"),
        new("halyard.fleet.Scalars", "f_double: -0.0 f_float: 1e-45 f_int32: 2147483647 f_colour: 7",
            "S{ f_double = -0.0, f_float = 1.4012984643248171e-45, f_int32 = 2147483647, f_colour = 7 }"),
        new("halyard.fleet.Lists",
            """
            ints: [1, -1, 300] sints: [-2, 2] doubles: [0.5] colours: [RED, DEEP_BLUE] loose_ints: [7, 8]
            loose_fixed: [1] flags: [true, false] names: ["a", ""] blobs: ["\001"] items { f_int32: 5 } items { }
            """,
            """
            { ints = { 1, -1, 300 }, sints = { -2, 2 }, doubles = { 0.5 }, colours = { "RED", "DEEP_BLUE" },
              loose_ints = { 7, 8 }, loose_fixed = { 1 }, flags = { true, false }, names = { "a", "" },
              blobs = { "\1" }, items = { S{ f_int32 = 5 }, S() } }
            """),
        new("halyard.fleet.Maps",
            """
            counts { key: "b" value: 2 } counts { key: "a" value: 0 } labels { key: -5 value: "minus" }
            labels { key: 9000000000 value: "" } items { key: "z" value { f_bool: true } } items { key: "" value { } }
            flags { key: true value: GREEN } flags { key: false value: COLOUR_UNSET } blobs { key: 4294967295 value: "\000" }
            weights { key: -3 value: 0.25 }
            """,
            """
            { counts = { b = 2, a = 0 }, labels = { [-5] = "minus", [9000000000] = "" },
              items = { z = S{ f_bool = true }, [""] = S() }, flags = { [true] = "GREEN", [false] = "COLOUR_UNSET" },
              blobs = { [4294967295] = "\0" }, weights = { [-3] = 0.25 } }
            """,
            SameBytes: false),
        new("halyard.fleet.Choice", "number: 0 maybe: 0", """{ number = 0, pick = "number", maybe = 0, plain = "" }"""),
        new("halyard.fleet.Choice", """text: "x" plain: "p" flag: false""",
            """{ text = "x", pick = "text", plain = "p", flag = false, mark = "flag" }"""),
        new("halyard.fleet.Choice", "detail { f_sint32: -1 } colour: COLOUR_UNSET",
            """{ detail = S{ f_sint32 = -1 }, pick = "detail", colour = "COLOUR_UNSET", mark = "colour", plain = "" }"""),
        new("halyard.fleet.Ship",
            """
            name: "Halyard" deck { level: 1 below { level: 2 below { } } } scalars { f_string: "s" }
            lists { ints: [3] } choice { number: 4 } launched { seconds: 1700000000 nanos: 5 }
            escorts { name: "Tern" escorts { } } escorts { }
            """,
            """
            Ship{ name = "Halyard", deck = { level = 1, below = { level = 2, below = { level = 0 } } },
              scalars = S{ f_string = "s" }, lists = { ints = { 3 } }, choice = { number = 4, pick = "number", plain = "" },
              launched = { seconds = 1700000000, nanos = 5 },
              escorts = { Ship{ name = "Tern", escorts = { Ship{} } }, Ship{} } }
            """),
        new("halyard.legacy.Unit",
            """
            name: "Gull" level: 0 scores: [1, 2] marks: [3, 4] serial: 18446744073709551615 plain: 0
            Extra { bonus: 3 } ratio: 0.5 rank: ADMIRAL
            """,
            """
            { name = "Gull", level = 0, scores = { 1, 2 }, marks = { 3, 4 }, serial = -1, plain = 0,
              extra = { bonus = 3 }, ratio = 0.5, rank = "ADMIRAL" }
            """),
        // Extensions are fields of the message they extend, by name; one whose name a field has goes by its full name.
        new("halyard.outpost.Outpost",
            """
            name: "Fen" level: 2 [halyard.outpost.morale]: 7 [halyard.outpost.drills]: [-1, 2]
            [halyard.outpost.watch] { captain: "Ida" } [halyard.outpost.Watch.night] { } [halyard.outpost.level]: 3
            """,
            """
            { name = "Fen", level = 2, morale = 7, drills = { -1, 2 }, watch = { captain = "Ida" }, night = {},
              ["halyard.outpost.level"] = 3 }
            """),
    ];

    /// <summary>
    /// Puts the flag in the row itself, so a failure shows which implementation disagreed with
    /// protoc.
    /// </summary>
    public static TheoryData<Case, bool> BothWays()
    {
        var data = new TheoryData<Case, bool>();
        foreach (var c in Cases)
        {
            data.Add(c, true);
            data.Add(c, false);
        }
        return data;
    }

    /// <summary>
    /// Made inside the test because the choice of implementation arrives as a theory argument,
    /// after the constructor has run; it is still null in Dispose if making it failed.
    /// </summary>
    private PbScripts? _pb;

    public void Dispose() => _pb?.Dispose();

    [Theory]
    [MemberData(nameof(BothWays))]
    public void Protoc_bytes_decode_to_the_table_and_the_table_encodes_to_what_protoc_reads_back(Case c, bool native)
    {
        _pb = new PbScripts(nativePb: native);
        // Has to run before the expected table is built, since that expression calls S and Ship as
        // globals.
        _pb.Lua.Run(Helpers);
        var protocBytes = Protoc.Encode(c.Type, c.Text);
        // Taken before the first decode and compared at the end, so a single fallback during
        // either decode or encode fails the test even when the results are right.
        var fallbacks = PbNative.FallbacksOnThisThread;
        _pb.Input("wire", protocBytes);
        // Kept as a global because two later scripts use it: one dumps it, the other encodes it.
        _pb.Lua.Run($"expected = {c.Lua}");

        // Comparing dumps compares contents, where == on two Lua tables would only compare
        // identity. The type is named without its dot here and with it in the encode below, so
        // both spellings are covered.
        Assert.Equal(_pb.Eval("return dump(expected)"), _pb.Eval($"return dump(pb.decode('{c.Type}', input('wire')))"));

        // Encodes the handwritten table rather than the decoded one, so a mistake that decode and
        // encode share cannot cancel itself out.
        var ours = _pb.Bytes($"output(pb.encode('.{c.Type}', expected))");
        // Holds for maps too, as it asks only that protoc reads the same message from both; the
        // hex comparison after it is stricter and also pins field order, packing and omitted
        // zeros.
        Assert.Equal(Protoc.Decode(c.Type, protocBytes), Protoc.Decode(c.Type, ours));
        if (c.SameBytes) Assert.Equal(Convert.ToHexString(protocBytes), Convert.ToHexString(ours));
        // Valid messages never need the C# module.
        Assert.Equal(fallbacks, PbNative.FallbacksOnThisThread);
    }
}
