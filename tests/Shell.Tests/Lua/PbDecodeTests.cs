namespace Halyard.Shell.Tests.Lua;

/// <summary>How decoding reads what the wire format allows beyond one field once: repeated numbers packed or
/// not, a message field twice, two members of a oneof, unknown fields, and decoding into a table that holds
/// values already.
/// Through the native functions (<see cref="PbDecodeTests"/>) and through the C# module alone (<see cref="PbDecodeTestsInCSharp"/>).</summary>
public abstract class PbDecodeTestsCases(bool native) : IDisposable
{
    private readonly PbScripts _pb = new(nativePb: native);

    public void Dispose() => _pb.Dispose();

    private string Decode(string type, string hex, string into = "nil")
    {
        _pb.Input("wire", Convert.FromHexString(hex.Replace(" ", "")));
        return (string)_pb.Eval($"return dump(pb.decode('{type}', input('wire'), {into}))")!;
    }

    [Fact]
    public void Repeated_numbers_are_read_packed_and_unpacked_whatever_the_schema_says()
    {
        // ints is packed, loose_ints is not: each comes the other way, and both ways at once.
        Assert.Equal("""{["ints"]={[1]=1,[2]=2,[3]=3},["loose_ints"]={[1]=4,[2]=5,[3]=6}}""",
            Decode("halyard.fleet.Lists", "08 01 0A 02 02 03 2A 02 04 05 28 06"));
    }

    [Fact]
    public void A_message_field_read_twice_merges_and_the_last_oneof_member_read_wins()
    {
        // deck { level: 1 } then deck { below { } }: one deck holding both.
        Assert.Equal("""{["deck"]={["below"]={["level"]=0},["level"]=1},["name"]=""}""",
            Decode("halyard.fleet.Ship", "12 02 08 01 12 02 12 00"));
        // number: 3, then text: "x": only the text is left.
        Assert.Equal("""{["pick"]="text",["plain"]="",["text"]="x"}""", Decode("halyard.fleet.Choice", "08 03 12 01 78"));
    }

    [Fact]
    public void Unknown_fields_and_fields_of_the_wrong_wire_type_are_skipped()
    {
        // Field 99 (varint), field 100 (bytes), field 101 (a group holding a field), then f_int32 as bytes (wrong).
        Assert.Equal("""{["level"]=7}""",
            Decode("halyard.legacy.Unit", "98 06 01 A2 06 02 61 62 AB 06 08 01 AC 06 12 01 41 10 07"));
    }

    [Fact]
    public void Decoding_into_a_table_merges_into_what_it_holds()
    {
        _pb.Lua.Run("""
            target = { name = "kept", lists = { ints = { 9 } }, deck = { level = 4, extra = true }, keep = "mine" }
            """);
        var merged = Decode("halyard.fleet.Ship", "22 02 08 01 12 02 12 00", "target");
        Assert.Equal("""{["deck"]={["below"]={["level"]=0},["extra"]=true,["level"]=4},["keep"]="mine",["lists"]={["ints"]={[1]=9,[2]=1}},["name"]="kept"}""", merged);
        Assert.Equal(true, _pb.Eval("return pb.decode('halyard.fleet.Ship', '', target) == target"));
    }

    [Fact]
    public void Errors_are_caught_alike_where_Lua_wrappers_raise_them()
    {
        using var pb = new PbScripts(nativeRaise: false);
        var results = pb.Lua.Run("""
            local messages = {}
            for i = 1, 3 do
              local ok, message = pcall(pb.decode, "halyard.fleet.Scalars", "\24\128")
              messages[#messages + 1] = tostring(ok) .. " " .. message
              ok, message = pcall(pb.encode, "halyard.fleet.Scalars", { f_bool = 1 })
              messages[#messages + 1] = tostring(ok) .. " " .. message
            end
            return messages[1], messages[2], messages[5], messages[6], pb.decode("halyard.fleet.Scalars", "\24\5").f_int32
            """);
        Assert.StartsWith("false ", (string)results[0]!);
        Assert.Contains("pb.decode: malformed bytes", (string)results[0]!);
        Assert.Contains("pb.encode: .halyard.fleet.Scalars.f_bool: expects a boolean, got integer 1", (string)results[1]!);
        Assert.Equal(results[0], results[2]);
        Assert.Equal(results[1], results[3]);
        Assert.Equal(5L, results[4]);
    }
}

public sealed class PbDecodeTests() : PbDecodeTestsCases(native: true);

public sealed class PbDecodeTestsInCSharp() : PbDecodeTestsCases(native: false);
