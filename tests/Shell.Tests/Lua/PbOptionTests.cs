/*
 * Checks each pb.option switch by decoding or encoding small messages from Lua and comparing
 * dumped tables, plain values or hex bytes with what is expected. The cases sit in an abstract
 * class whose constructor flag picks the native functions or the C# module, and the two sealed
 * classes at the end run them once each way. A switch stays on in its runtime until another call
 * changes it, so the order of the pb.option calls inside a test matters and later assertions rest
 * on earlier ones.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>pb.option's switches: enums as names or numbers, 64-bit integers as integers or strings, which
/// defaults a decoded message gets, and whether encode writes defaults.
/// Through the native functions (<see cref="PbOptionTests"/>) and through the C# module alone (<see cref="PbOptionTestsInCSharp"/>).</summary>
public abstract class PbOptionTestsCases(bool native) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so options set and defaults replaced in one test
    /// do not reach the next.
    /// </summary>
    private readonly PbScripts _pb = new(nativePb: native);

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// The expression is pasted after "return", so it has to be one Lua expression; anything longer
    /// needs a function called on the spot. dump marks floats with a trailing f, as in 1.5f, so an
    /// integer 0 and a float zero do not compare as equal.
    /// </summary>
    private string Dump(string expression) => (string)_pb.Eval($"return dump({expression})")!;

    [Fact]
    public void Enums_decode_as_names_or_numbers_and_encode_from_either()
    {
        // 7 has no name in Colour, so it stays a number in either mode, while DEEP_BLUE turns into
        // -3.
        _pb.Input("wire", Protoc.Encode("halyard.fleet.Lists", "colours: [RED, DEEP_BLUE, 7]"));
        Assert.Equal("""{["colours"]={[1]="RED",[2]="DEEP_BLUE",[3]=7}}""", Dump("pb.decode('halyard.fleet.Lists', input('wire'))"));
        _pb.Lua.Run("pb.option('enum_as_value')");
        Assert.Equal("""{["colours"]={[1]=1,[2]=-3,[3]=7}}""", Dump("pb.decode('halyard.fleet.Lists', input('wire'))"));
        // The filled-in zero of a missing enum field follows the switch too: 0, not
        // "COLOUR_UNSET".
        Assert.Equal("""{["f_colour"]=0}""", Dump("{ f_colour = pb.decode('halyard.fleet.Scalars', '').f_colour }"));
        _pb.Lua.Run("pb.option('enum_as_name')");
        Assert.Equal(Convert.ToHexString(_pb.Bytes("output(input('wire'))")),
            Convert.ToHexString(_pb.Bytes("output(pb.encode('halyard.fleet.Lists', { colours = { 'RED', -3, 7 } }))")));
    }

    [Fact]
    public void Sixty_four_bit_integers_decode_as_strings_on_request_and_encode_from_decimal_strings()
    {
        // The values sit at the edges: 18446744073709551615 is 2^64-1 and 9223372036854775808 is
        // 2^63, both beyond Lua's signed integers, while the largest uint32 still fits.
        const string text = "f_int64: -9000000000 f_uint64: 18446744073709551615 f_sint64: 5 f_fixed64: 9223372036854775808 f_sfixed64: -1 f_uint32: 4294967295";
        var wire = Protoc.Encode("halyard.fleet.Scalars", text);
        _pb.Input("wire", wire);
        _pb.Lua.Run("pb.option('int64_as_string')");
        // f_uint32 stays an integer because only 64-bit types become strings; the last value shows
        // that a missing int64 defaults to the string "0".
        Assert.Equal(["-9000000000", "18446744073709551615", "5", "9223372036854775808", "-1", 4294967295L, "0"], _pb.Lua.Run("""
            local m = pb.decode("halyard.fleet.Scalars", input("wire"))
            return m.f_int64, m.f_uint64, m.f_sint64, m.f_fixed64, m.f_sfixed64, m.f_uint32, pb.decode("halyard.fleet.Scalars", "").f_int64
            """));
        var fromStrings = _pb.Bytes("""
            output(pb.encode('halyard.fleet.Scalars', { f_int64 = "-9000000000", f_uint64 = "18446744073709551615",
              f_sint64 = "5", f_fixed64 = "9223372036854775808", f_sfixed64 = "-1", f_uint32 = 4294967295 }))
            """);
        Assert.Equal(Convert.ToHexString(wire), Convert.ToHexString(fromStrings));
        _pb.Lua.Run("pb.option('int64_as_number')");
        // Read as numbers, the same bits wrap into the signed range: 2^64-1 becomes -1 and 2^63
        // becomes -9223372036854775808.
        Assert.Equal("""{["f_fixed64"]=-9223372036854775808,["f_uint64"]=-1}""",
            Dump("(function(m) return { f_uint64 = m.f_uint64, f_fixed64 = m.f_fixed64 } end)(pb.decode('halyard.fleet.Scalars', input('wire')))"));
    }

    [Fact]
    public void Proto2_declared_defaults_fill_in_with_use_default_values_and_proto3_zeros_go_with_no_default_values()
    {
        _pb.Input("wire", Protoc.Encode("halyard.legacy.Unit", "name: \"Gull\" scores: [1]"));
        const string decode = "pb.decode('halyard.legacy.Unit', input('wire'))";
        Assert.Equal("""{["name"]="Gull",["scores"]={[1]=1}}""", Dump(decode));

        _pb.Lua.Run("pb.option('use_default_values')");
        // Only singular scalar and enum fields are filled in; marks and extra stay absent. A field
        // with a declared default gets that one, such as level 7, and plain gets 0.
        Assert.Equal(
            """{["alive"]=true,["level"]=7,["motto"]="onward",["name"]="Gull",["plain"]=0,["plain_rank"]="PRIVATE",["rank"]="CAPTAIN",["ratio"]=-inff,["scores"]={[1]=1},["serial"]=-1,["speed"]=1.5f,["tag"]="\1\255x"}""",
            Dump(decode));
        // These switches add to use_default_values, so the declared defaults change form as well:
        // serial goes from -1 to its unsigned text and rank from "CAPTAIN" to 5.
        _pb.Lua.Run("pb.option('int64_as_string'); pb.option('enum_as_value')");
        Assert.Equal(["18446744073709551615", 5L], _pb.Lua.Run($"local m = {decode}; return m.serial, m.rank"));

        // This takes the place of use_default_values, leaving just what the bytes hold, even for
        // proto3 fields.
        _pb.Lua.Run("pb.option('no_default_values')");
        Assert.Equal("{}", Dump("pb.decode('halyard.fleet.Scalars', '')"));
        Assert.Equal("""{["name"]="Gull",["scores"]={[1]=1}}""", Dump(decode));
    }

    [Fact]
    public void Use_default_metatable_reads_missing_fields_from_the_types_defaults_table()
    {
        _pb.Input("wire", Protoc.Encode("halyard.legacy.Unit", "name: \"Gull\" level: 2"));
        // pairs does not follow __index, so the copy in raw holds only what was decoded. The
        // metatable is shared by messages of one type and its __index is the very table
        // pb.defaults returns, so a write to that table shows through in each of them.
        var results = _pb.Lua.Run("""
            pb.option("use_default_metatable")
            local unit = pb.decode("halyard.legacy.Unit", input("wire"))
            local raw = {}
            for k, v in pairs(unit) do raw[k] = v end
            local defaults = pb.defaults(".halyard.legacy.Unit")
            return dump(raw), unit.level, unit.motto, unit.rank, getmetatable(unit).__index == defaults,
              getmetatable(pb.decode("halyard.legacy.Unit", "")) == getmetatable(unit)
            """);
        Assert.Equal(["""{["level"]=2,["name"]="Gull"}""", 2L, "onward", "CAPTAIN", true, true], results);
    }

    [Fact]
    public void Defaults_tables_are_made_once_and_can_be_replaced_or_dropped()
    {
        // A defaults table keeps the options it was built under: rank stays "CAPTAIN" after
        // enum_as_value and becomes 5 only once an explicit nil has dropped the table and the next
        // call rebuilds it.
        var results = _pb.Lua.Run("""
            local first = pb.defaults("halyard.legacy.Unit")
            local same = pb.defaults(".halyard.legacy.Unit") == first
            pb.option("enum_as_value")
            local kept = pb.defaults("halyard.legacy.Unit").rank
            pb.defaults("halyard.legacy.Unit", nil)
            local remade = pb.defaults("halyard.legacy.Unit").rank
            pb.defaults("halyard.legacy.Unit", { level = 99 })
            pb.option("use_default_metatable")
            local level = pb.decode("halyard.legacy.Unit", "").level
            return same, kept, remade, level, dump(pb.defaults("halyard.fleet.Choice"))
            """);
        // Oneof members have no default; a proto3 optional field has its zero, as a proto2 optional one has its own.
        Assert.Equal([true, "CAPTAIN", 5L, 99L, """{["maybe"]=0,["plain"]=""}"""], results);
    }

    [Fact]
    public void Encode_default_values_writes_fields_without_presence_that_hold_their_zero()
    {
        const string encode = """output(pb.encode("halyard.fleet.Scalars", { f_int32 = 0, f_string = "", f_bool = false, f_double = 0.0 }))""";
        Assert.Empty(_pb.Bytes(encode));
        _pb.Lua.Run("pb.option('encode_default_values')");
        var bytes = _pb.Bytes(encode);
        // Fields come in number order: 09 and eight zero bytes for the double (field 1), 1800 for
        // f_int32 (3), 6800 for f_bool (13), 7200 for the empty f_string (14). Fields missing from
        // the table are not written.
        Assert.Equal("090000000000000000180068007200", Convert.ToHexString(bytes));
        _pb.Lua.Run("pb.option('no_encode_default_values')");
        Assert.Empty(_pb.Bytes(encode));
    }

    [Fact]
    public void An_unknown_option_is_an_error()
    {
        Assert.Contains("pb.option: unknown option 'enum_as_colour'", _pb.Lua.Fails("pb.option('enum_as_colour')").LuaMessage);
    }
}

public sealed class PbOptionTests() : PbOptionTestsCases(native: true);

public sealed class PbOptionTestsInCSharp() : PbOptionTestsCases(native: false);
