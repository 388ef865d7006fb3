/*
 * Checks what scripts can ask about loaded types and how pb.load and pb.clear change the answers.
 * Most tests run a Lua script against a runtime that already holds the schemas and compare its
 * return values, often gathered into a table and dumped so that nils in the middle show up as
 * missing indexes. Tests about loading itself start from an empty runtime and load descriptor sets
 * that protoc makes for them. Lua integers arrive in C# as long, hence the L on expected numbers.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>What scripts learn of the loaded types (pb.type, types, field, fields, enum), and how loads add to,
/// replace and clear them.</summary>
public sealed class PbSchemaTests : IDisposable
{
    /// <summary>
    /// Comes with the schemas loaded and belongs to one test alone, so tests may clear or replace
    /// types freely.
    /// </summary>
    private readonly PbScripts _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// A finaliser can run at an allocation inside pb.decode, so pb.load may replace the types
    /// while a message is half read. Each decode must carry on with the types it started with.
    /// </summary>
    [Fact]
    public void Loads_by_finalisers_in_the_middle_of_decodes_leave_each_decode_with_the_types_it_began_with()
    {
        _pb.Input("wire", Protoc.Encode("halyard.fleet.Ship", """name: "Halyard" escorts { name: "Tern" } escorts { name: "Gull" } lists { names: ["a", "b"] }"""));
        // The 300 rounds create 1500 finalisers, and a pause of 0 with a high step multiplier
        // makes the collector run almost without rest. How many have run by the end varies, so the
        // script only asks for more than 100, enough to show that loads did happen along the way;
        // the count of equal decodes must be exactly 300. The nested ships and the list give each
        // decode several allocations to be interrupted at.
        var results = _pb.Lua.Run("""
            local expected = dump(pb.decode("halyard.fleet.Ship", input("wire")))
            -- A collection at every few allocations, each running finalisers that load the schema again.
            collectgarbage("incremental", 0, 1000)
            local loads, same = 0, 0
            for i = 1, 300 do
              for j = 1, 5 do setmetatable({}, { __gc = function() pb.load(input("schema")); loads = loads + 1 end }) end
              if dump(pb.decode("halyard.fleet.Ship", input("wire"))) == expected then same = same + 1 end
            end
            collectgarbage("incremental", 200, 100)
            return loads > 100, same
            """);
        Assert.Equal([true, 300L], results);
    }

    [Fact]
    public void Types_are_found_by_full_name_with_or_without_the_leading_dot()
    {
        // Braces collect all the results of pb.type, while parentheses around a call cut it to one
        // value, so each of the last three calls gives exactly one nil. A short name such as
        // "Deck" is not searched for, and an argument that is no string gives nil rather than an
        // error.
        var results = _pb.Lua.Run("""
            local a = { pb.type("halyard.fleet.Ship.Deck") }
            local b = { pb.type(".halyard.fleet.Ship.Deck") }
            return dump(a), dump(b), dump({ pb.type("halyard.fleet.Colour") }), dump({ pb.type("halyard.fleet.Maps.CountsEntry") }),
              (pb.type("Deck")), (pb.type("halyard.fleet.Nothing")), (pb.type(42))
            """);
        Assert.Equal("""{[1]=".halyard.fleet.Ship.Deck",[2]="Deck",[3]="message"}""", results[0]);
        Assert.Equal(results[0], results[1]);
        Assert.Equal("""{[1]=".halyard.fleet.Colour",[2]="Colour",[3]="enum"}""", results[2]);
        Assert.Equal("""{[1]=".halyard.fleet.Maps.CountsEntry",[2]="CountsEntry",[3]="map"}""", results[3]);
        Assert.Equal([null, null, null], results[4..]);
    }

    [Fact]
    public void Types_lists_every_loaded_type_with_the_well_known_ones_the_schema_imports()
    {
        // Joins on spaces and slashes, which protobuf names cannot contain, so Split gives back
        // exactly one entry per type.
        var names = ((string)_pb.Eval("""
            local names = {}
            for name, basename, kind in pb.types() do names[#names + 1] = name .. "/" .. basename .. "/" .. kind end
            table.sort(names)
            return table.concat(names, " ")
            """)!).Split(' ');
        Assert.Contains(".halyard.fleet.Ship/Ship/message", names);
        Assert.Contains(".halyard.fleet.Lists/Lists/message", names);
        Assert.Contains(".halyard.legacy.Rank/Rank/enum", names);
        Assert.Contains(".halyard.fleet.Maps.WeightsEntry/WeightsEntry/map", names);
        Assert.Contains(".google.protobuf.Timestamp/Timestamp/message", names);
        // A type reached by more than one route, such as an import, must still be listed once.
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    /// <summary>
    /// For a message field the positions are name, number, type, declared default, label, oneof
    /// name and oneof index, which counts from 1. Position 4 is missing where no default is
    /// declared. A packed list has the label "packed" instead of "repeated". The proto3 optional
    /// field maybe shows no oneof, although descriptors carry such a field in a synthetic one. An
    /// enum value gives just its name and number, and anything unknown gives no values.
    /// </summary>
    [Theory]
    [InlineData("'halyard.fleet.Scalars', 'f_uint64'", """{[1]="f_uint64",[2]=6,[3]="uint64",[5]="optional"}""")]
    [InlineData("'halyard.fleet.Scalars', 16", """{[1]="f_colour",[2]=16,[3]=".halyard.fleet.Colour",[5]="optional"}""")]
    [InlineData("'.halyard.fleet.Lists', 'ints'", """{[1]="ints",[2]=1,[3]="int32",[5]="packed"}""")]
    [InlineData("'halyard.fleet.Lists', 'loose_ints'", """{[1]="loose_ints",[2]=5,[3]="int32",[5]="repeated"}""")]
    [InlineData("'halyard.fleet.Lists', 'items'", """{[1]="items",[2]=10,[3]=".halyard.fleet.Scalars",[5]="repeated"}""")]
    [InlineData("'halyard.fleet.Maps', 'counts'", """{[1]="counts",[2]=1,[3]=".halyard.fleet.Maps.CountsEntry",[5]="repeated"}""")]
    [InlineData("'halyard.fleet.Choice', 'detail'", """{[1]="detail",[2]=3,[3]=".halyard.fleet.Scalars",[5]="optional",[6]="pick",[7]=1}""")]
    [InlineData("'halyard.fleet.Choice', 'flag'", """{[1]="flag",[2]=7,[3]="bool",[5]="optional",[6]="mark",[7]=2}""")]
    [InlineData("'halyard.fleet.Choice', 'maybe'", """{[1]="maybe",[2]=4,[3]="int32",[5]="optional"}""")]
    [InlineData("'halyard.legacy.Unit', 'name'", """{[1]="name",[2]=1,[3]="string",[5]="required"}""")]
    [InlineData("'halyard.legacy.Unit', 'rank'", """{[1]="rank",[2]=3,[3]=".halyard.legacy.Rank",[4]="CAPTAIN",[5]="optional"}""")]
    [InlineData("'halyard.legacy.Unit', 'tag'", """{[1]="tag",[2]=6,[3]="bytes",[4]="\1\255x",[5]="optional"}""")]
    [InlineData("'halyard.legacy.Unit', 'extra'", """{[1]="extra",[2]=14,[3]=".halyard.legacy.Unit.Extra",[5]="optional"}""")]
    [InlineData("'halyard.fleet.Colour', 'DEEP_BLUE'", """{[1]="DEEP_BLUE",[2]=-3}""")]
    [InlineData("'halyard.fleet.Colour', 2", """{[1]="GREEN",[2]=2}""")]
    [InlineData("'halyard.fleet.Scalars', 'f_nothing'", "{}")]
    [InlineData("'halyard.fleet.Scalars', 99", "{}")]
    [InlineData("'halyard.fleet.Colour', 99", "{}")]
    [InlineData("'halyard.fleet.Nothing', 'x'", "{}")]
    public void Field_describes_a_field_or_an_enum_value(string arguments, string expected)
    {
        // The doubled braces become single ones in the Lua source and form the table that gathers
        // the results.
        Assert.Equal(expected, _pb.Eval($"return dump({{ pb.field({arguments}) }})"));
    }

    [Fact]
    public void Fields_iterates_in_number_order_what_field_returns()
    {
        // table.concat refuses nil, so a missing oneof is replaced with "-" and the default is
        // left out. Fields of an unknown type give a loop that runs zero times instead of an
        // error.
        var results = _pb.Lua.Run("""
            local seen = {}
            for name, number, type, default, label, oneof in pb.fields("halyard.fleet.Choice") do
              seen[#seen + 1] = table.concat({ name, number, type, label, oneof or "-" }, ":")
            end
            local values = {}
            for name, number in pb.fields("halyard.fleet.Colour") do values[#values + 1] = name .. "=" .. number end
            local none = 0
            for _ in pb.fields("halyard.fleet.Nothing") do none = none + 1 end
            return table.concat(seen, " "), table.concat(values, " "), none
            """);
        Assert.Equal("number:1:int32:optional:pick text:2:string:optional:pick detail:3:.halyard.fleet.Scalars:optional:pick "
            + "maybe:4:int32:optional:- plain:5:string:optional:- colour:6:.halyard.fleet.Colour:optional:mark flag:7:bool:optional:mark", results[0]);
        // DEEP_BLUE is expected last although -3 is the lowest number, so sorting enum values as
        // signed numbers would break this.
        Assert.Equal("COLOUR_UNSET=0 RED=1 GREEN=2 DEEP_BLUE=-3", results[1]);
        Assert.Equal(0L, results[2]);
    }

    /// <summary>
    /// Works in both directions, chosen by whether the second argument is a name or a number. An
    /// unknown name, an unknown number and a type that is a message all give nil.
    /// </summary>
    [Theory]
    [InlineData("'halyard.fleet.Colour', 'DEEP_BLUE'", -3L)]
    [InlineData("'.halyard.fleet.Colour', -3", "DEEP_BLUE")]
    [InlineData("'halyard.legacy.Rank', 5", "CAPTAIN")]
    [InlineData("'halyard.fleet.Colour', 'PURPLE'", null)]
    [InlineData("'halyard.fleet.Colour', 4", null)]
    [InlineData("'halyard.fleet.Ship', 'name'", null)]
    public void Enum_turns_a_name_into_its_number_and_back(string arguments, object? expected)
    {
        Assert.Equal(expected, _pb.Eval($"return (pb.enum({arguments}))"));
    }

    [Fact]
    public void Load_returns_the_bytes_read_and_adds_to_what_earlier_loads_brought()
    {
        // Starts with no schemas, since otherwise the types would be found whether or not these
        // loads worked.
        using var pb = new PbScripts(loadSchemas: false);
        pb.Input("legacy", Protoc.DescriptorSet(true, null, "legacy.proto"));
        pb.Input("fleet", Protoc.DescriptorSet(true, null, "fleet.proto"));
        // On success the second result is the count of bytes read, which must be the whole input.
        // Unit is looked up after both loads to show that the second did not drop it.
        var results = pb.Lua.Run("""
            local ok, read = pb.load(input("legacy"))
            local ok2, read2 = pb.load(input("fleet"))
            return ok, read == #input("legacy"), ok2, read2 == #input("fleet"), (pb.type("halyard.legacy.Unit")), (pb.type("halyard.fleet.Ship"))
            """);
        Assert.Equal([true, true, true, true, ".halyard.legacy.Unit", ".halyard.fleet.Ship"], results);
    }

    [Fact]
    public void A_schema_without_its_well_known_imports_takes_them_from_the_library()
    {
        using var pb = new PbScripts(loadSchemas: false);
        // This set leaves out the imported Timestamp, so launched can only be decoded if pb
        // supplies that type itself.
        var set = Protoc.DescriptorSet(false, null, "fleet.proto");
        pb.Input("fleet", set);
        pb.Input("wire", Protoc.Encode("halyard.fleet.Ship", "launched { seconds: 12 nanos: 3 }"));
        var results = pb.Lua.Run("""
            local ok, read = pb.load(input("fleet"))
            return ok, read, dump(pb.decode("halyard.fleet.Ship", input("wire")).launched)
            """);
        Assert.Equal([true, (long)set.Length, """{["nanos"]=3,["seconds"]=12}"""], results);
    }

    [Fact]
    public void A_file_loaded_again_replaces_its_types()
    {
        var changed = """
            syntax = "proto3";
            package halyard.legacy;
            message Unit { string callsign = 1; }
            """;
        // The new schema has the same file name as the one already loaded, and that is what makes
        // the load a replacement.
        var folder = Path.Combine(_pb.Lua.Root, "changed");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "legacy.proto"), changed);
        _pb.Input("changed", Protoc.DescriptorSet(true, folder, "legacy.proto"));
        var results = _pb.Lua.Run("""
            assert(pb.load(input("changed")))
            return (pb.field("halyard.legacy.Unit", 1)), (pb.type("halyard.legacy.Rank")), (pb.type("halyard.fleet.Ship"))
            """);
        // Field 1 was "name" before. Rank is gone because the new version of the file does not
        // declare it, so a load replaces the file's whole set of types rather than merging; types
        // from fleet.proto are untouched.
        Assert.Equal(["callsign", null, ".halyard.fleet.Ship"], results);
    }

    [Fact]
    public void Clear_takes_one_type_or_every_type_away_until_a_load_brings_them_back()
    {
        // Order matters: the colour round trip has to come before the full clear, while Scalars is
        // still loaded. Clearing Colour hides it from pb.type and pb.types, but Scalars keeps its
        // own reference, so "RED" still goes out and comes back as a name. After the full clear,
        // encode raises an error even for an empty table, because the type name is looked up
        // first.
        var results = _pb.Lua.Run("""
            pb.clear("halyard.fleet.Colour")
            local gone = pb.type(".halyard.fleet.Colour")
            local listed = false
            for name in pb.types() do listed = listed or name == ".halyard.fleet.Colour" end
            -- A message that refers to the type still reads it: the bytes mean what they meant.
            local colour = pb.decode("halyard.fleet.Scalars", pb.encode("halyard.fleet.Scalars", { f_colour = "RED" })).f_colour
            pb.clear()
            local ok, message = pcall(pb.encode, "halyard.fleet.Scalars", {})
            local after = pb.type("halyard.fleet.Ship")
            assert(pb.load(input("schema")))
            return gone, listed, colour, ok, message, after, (pb.type("halyard.fleet.Colour"))
            """);
        Assert.Equal([null, false, "RED", false], results[..4]);
        Assert.Contains("pb.encode: unknown message type 'halyard.fleet.Scalars'", (string)results[4]!);
        Assert.Equal([null, ".halyard.fleet.Colour"], results[5..]);
    }
}
