using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The "rapidjson" module: <c>encode(value [, {pretty=, sort_keys=, empty_table_as_array=}])</c>,
/// <c>decode(text)</c> (nil and a message on bad input), <c>null</c>, and <c>object(t)</c> / <c>array(t)</c>
/// to mark how a table encodes. Decoded tables carry the same marks, so encoding them again keeps empty
/// objects and arrays apart. Texts are UTF-8 both ways.
/// </summary>
internal static class RapidJsonModule
{
    public const string Name = "rapidjson";
    internal const string ObjectMeta = "rapidjson.object";
    internal const string ArrayMeta = "rapidjson.array";
    internal const string TypeField = "__jsontype";

    /// <summary>Deepest nesting of arrays and objects either way; deeper is an error, not a stack overflow.</summary>
    internal const int MaxDepth = 64;

    internal const string NotUtf8 = "a string is not valid UTF-8";

    /// <summary>rapidjson.null: a light userdata no other value equals.</summary>
    internal static readonly IntPtr Null = new(0x4E554C4C);

    private static readonly LuaHostFunctionMember EncodeFunction = new("encode", RapidJsonEncoder.Encode);
    private static readonly LuaHostFunctionMember DecodeFunction = new("decode", RapidJsonDecoder.Decode);
    private static readonly LuaHostFunctionMember ObjectFunction = new("object", (_, L) => Mark(L, ObjectMeta));
    private static readonly LuaHostFunctionMember ArrayFunction = new("array", (_, L) => Mark(L, ArrayMeta));

    public static int Open(LuaBridge bridge, KLua L)
    {
        PushMarker(L, ObjectMeta, "object");
        PushMarker(L, ArrayMeta, "array");
        L.Pop(2);
        L.NewTable();
        foreach (var f in new[] { EncodeFunction, DecodeFunction, ObjectFunction, ArrayFunction })
        {
            bridge.PushMemberFunction(L, f);
            L.SetField(-2, f.Name);
        }
        L.PushLightUserData(Null);
        L.SetField(-2, "null");
        return 1;
    }

    private static void PushMarker(KLua L, string name, string kind)
    {
        if (!L.NewMetaTable(name)) return;
        L.PushString(kind);
        L.SetField(-2, TypeField);
    }

    /// <summary>Marks the table argument (or a new one) to encode as <paramref name="meta"/> says.</summary>
    private static int Mark(KLua L, string meta)
    {
        if (L.Type(1) != KeraLua.LuaType.Table)
        {
            L.SetTop(0);
            L.NewTable();
        }
        L.SetTop(1);
        L.GetMetaTable(meta);
        L.SetMetaTable(1);
        return 1;
    }
}
