using System.Text.Json;
using System.Text.Unicode;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>JSON text to Lua values, pushed straight onto the Lua stack. Refuses what the encoder refuses:
/// numbers beyond a double's range, text that is not UTF-8, nesting deeper than the module's limit.</summary>
internal static class RapidJsonDecoder
{
    public static int Decode(LuaBridge bridge, KLua L)
    {
        if (L.Type(1) != KeraLua.LuaType.String) throw new LuaBridgeException("rapidjson.decode: expects a JSON text, got " + bridge.Describe(L, 1));
        var text = L.ToBuffer(1, false)!;
        var top = L.GetTop();
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = RapidJsonModule.MaxDepth });
            if (!reader.Read()) throw new JsonException("the text is empty");
            Push(L, ref reader);
            if (reader.Read()) throw new JsonException("unexpected text after the value");
            return 1;
        }
        // The reader reports a bad escape (a lone surrogate) as InvalidOperationException, not JsonException.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            L.SetTop(top);
            L.PushNil();
            L.PushString("rapidjson.decode: " + e.Message);
            return 2;
        }
    }

    private static void Push(KLua L, ref Utf8JsonReader reader)
    {
        L.CheckStack(4);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                NewMarkedTable(L, RapidJsonModule.ObjectMeta);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    L.PushString(reader.GetString()!);
                    reader.Read();
                    Push(L, ref reader);
                    L.RawSet(-3);
                }
                break;
            case JsonTokenType.StartArray:
                NewMarkedTable(L, RapidJsonModule.ArrayMeta);
                for (var i = 1; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    Push(L, ref reader);
                    L.RawSetInteger(-2, i);
                }
                break;
            case JsonTokenType.String:
                if (reader.ValueIsEscaped) L.PushString(reader.GetString()!);
                else if (Utf8.IsValid(reader.ValueSpan)) L.PushBuffer(reader.ValueSpan.ToArray());
                else throw new JsonException(RapidJsonModule.NotUtf8);
                break;
            case JsonTokenType.Number:
                // "-0" stays a float: Lua integers have no negative zero, and encode writes -0.0 as "-0".
                if (reader.TryGetInt64(out var whole) && (whole != 0 || reader.ValueSpan[0] != (byte)'-')) L.PushInteger(whole);
                // 1e400 reads as infinity, which encode refuses: refuse it here as well.
                else if (reader.TryGetDouble(out var number) && double.IsFinite(number)) L.PushNumber(number);
                else throw new JsonException("the number " + System.Text.Encoding.UTF8.GetString(reader.ValueSpan) + " is out of range");
                break;
            case JsonTokenType.True: L.PushBoolean(true); break;
            case JsonTokenType.False: L.PushBoolean(false); break;
            default: L.PushLightUserData(RapidJsonModule.Null); break;
        }
    }

    private static void NewMarkedTable(KLua L, string meta)
    {
        L.NewTable();
        L.GetMetaTable(meta);
        L.SetMetaTable(-2);
    }
}
