namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// A newer server's outpost (Protos/outpost.proto, encoded by protoc) through an older client's schema
/// (Protos/older/outpost.proto): decoding keeps the fields the client does not know beside the table, which shows
/// only what the client knows, and encoding writes them back, so protoc reads the newer message back whole.
/// Through the native functions and through the C# module alone.
/// </summary>
public sealed class PbUnknownFieldTests : IDisposable
{
    private const string Type = "halyard.outpost.Outpost";

    private PbScripts? _pb;

    public void Dispose() => _pb?.Dispose();

    public static readonly TheoryData<string, string, bool> Messages = BothWays(
        // Unknown fields between known ones, in a nested message, a group, a map, fixed-size kinds.
        ("""
         name: "Fen" garrison: 40 banners: ["a", "b"] relief { name: "Ash" garrison: 5 Supply { food: 9 } }
         Supply { food: 3 } stock { key: "salt" value: 4 } seal: 7 range: 2.5
         """,
         """{ name = "Fen", relief = { name = "Ash" } }"""),
        // Extensions the older schema does not have.
        ("""level: 1 [halyard.outpost.morale]: 3 [halyard.outpost.drills]: [1, -2] [halyard.outpost.watch] { captain: "Ida" }""",
         "{ level = 1 }"),
        ("garrison: 1", "{}"));

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_newer_message_round_trips_through_an_older_schema(string newer, string olderView, bool native)
    {
        var pb = Older(native);
        var bytes = Protoc.Encode(Type, newer);
        var fallbacks = PbNative.FallbacksOnThisThread;
        pb.Input("wire", bytes);
        pb.Lua.Run($"expected = {olderView}");

        Assert.Equal(pb.Eval("return dump(expected)"), pb.Eval($"return dump(pb.decode('{Type}', input('wire')))"));
        var again = pb.Bytes($"output(pb.encode('{Type}', pb.decode('{Type}', input('wire'))))");
        Assert.Equal(Protoc.Decode(Type, bytes), Protoc.Decode(Type, again));
        Assert.Equal(fallbacks, PbNative.FallbacksOnThisThread);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Decoding_into_a_table_adds_to_its_unknown_fields_and_a_copy_has_none(bool native)
    {
        var pb = Older(native);
        var first = Protoc.Encode(Type, """name: "A" garrison: 1 banners: ["x"]""");
        var second = Protoc.Encode(Type, """name: "B" banners: ["y"] seal: 3""");
        pb.Input("first", first);
        pb.Input("second", second);
        var merged = pb.Bytes($"""
            local t = pb.decode('{Type}', input('first'))
            pb.decode('{Type}', input('second'), t)
            output(pb.encode('{Type}', t))
            """);
        // Two messages one after the other are the two merged, as protoc reads them.
        Assert.Equal(Protoc.Decode(Type, [.. first, .. second]), Protoc.Decode(Type, merged));

        var copied = pb.Bytes($"""
            local copy = {"{}"}
            for k, v in pairs(pb.decode('{Type}', input('first'))) do copy[k] = v end
            output(pb.encode('{Type}', copy))
            """);
        Assert.Equal(Convert.ToHexString(Protoc.Encode(Type, """name: "A" """)), Convert.ToHexString(copied));
    }

    private PbScripts Older(bool native)
    {
        _pb = new PbScripts(loadSchemas: false, nativePb: native);
        _pb.Input("older", Protoc.DescriptorSet(true, Path.Combine(Protoc.Protos, "older"), "outpost.proto"));
        _pb.Lua.Run("assert(pb.load(input('older')))");
        return _pb;
    }

    private static TheoryData<string, string, bool> BothWays(params (string Newer, string OlderView)[] cases)
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var (newer, older) in cases)
        {
            data.Add(newer, older, true);
            data.Add(newer, older, false);
        }
        return data;
    }
}
