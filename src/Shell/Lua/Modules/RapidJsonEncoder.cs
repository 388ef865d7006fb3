/*
 * Encodes the value at stack index 1 as UTF-8 JSON and pushes the result as one Lua string. Encode
 * takes its settings from a table at index 2, then Write handles plain values itself and hands
 * tables to WriteTable, which calls Write again for each element. Table reads are raw, so no
 * metamethod of the script runs; a metatable is looked at only for its array or object mark. The
 * recursion shares the Lua stack, so each helper must pop what it pushed. Refused values end the
 * encode with a LuaBridgeException.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>Lua value to JSON text, read straight from the Lua stack.</summary>
internal static class RapidJsonEncoder
{

    /// <summary>
    /// The default value, all false, is what applies when no options table is passed.
    /// </summary>
    private readonly record struct Options(bool Pretty, bool SortKeys, bool EmptyTableAsArray);

    public static int Encode(LuaBridge bridge, KLua L)
    {
        var options = ReadOptions(L);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = options.Pretty,
            Encoder = RapidJsonEscaping.Instance,
        }))
        {
            Write(L, writer, 1, options, 0);
        }
        // The writer has to be disposed by now: that flushes its last bytes into the buffer.
        L.PushBuffer(buffer.WrittenSpan.ToArray());
        return 1;
    }

    private static Options ReadOptions(KLua L)
    {
        if (L.Type(2) != LuaType.Table) return default;
        return new Options(Flag(L, "pretty"), Flag(L, "sort_keys"), Flag(L, "empty_table_as_array"));
    }

    /// <summary>
    /// Goes by Lua truth: a missing key is off, but 0 and "" count as on.
    /// </summary>
    private static bool Flag(KLua L, string name)
    {
        L.PushString(name);
        L.RawGet(2);
        var on = L.ToBoolean(-1);
        L.Pop(1);
        return on;
    }

    private static void Write(KLua L, Utf8JsonWriter writer, int index, Options options, int depth)
    {
        switch (L.Type(index))
        {
            // None is an index past the top, so encode called with no argument gives null.
            case LuaType.Nil or LuaType.None:
                writer.WriteNullValue();
                break;
            case LuaType.LightUserData when L.ToUserData(index) == RapidJsonModule.Null:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(L.ToBoolean(index));
                break;
            case LuaType.Number:
                // Integers keep all 64 bits; going through a double would round those beyond 2^53.
                if (L.IsInteger(index)) writer.WriteNumberValue(L.ToInteger(index));
                else
                {
                    var d = L.ToNumber(index);
                    if (!double.IsFinite(d)) throw new LuaBridgeException("rapidjson.encode: cannot encode " + d + " (JSON has no NaN or infinity)");
                    writer.WriteNumberValue(d);
                }
                break;
            case LuaType.String:
                WriteString(writer, L.ToBuffer(index, false)!);
                break;
            case LuaType.Table:
                // Depth counts the tables around this one, 0 for the outermost, so exactly
                // MaxDepth levels pass. Without the limit a table that contains itself would
                // recurse until the process's stack ran out.
                if (depth >= RapidJsonModule.MaxDepth) throw new LuaBridgeException($"rapidjson.encode: tables nested deeper than {RapidJsonModule.MaxDepth} (a table that contains itself?)");
                L.CheckStack(6);
                // The index may be -1, which would point elsewhere after the next push, so it is
                // made absolute first.
                WriteTable(L, writer, L.AbsIndex(index), options, depth + 1);
                break;
            default:
                throw new LuaBridgeException("rapidjson.encode: cannot encode a " + L.TypeName(L.Type(index)));
        }
    }

    private static void WriteString(Utf8JsonWriter writer, byte[] utf8) => writer.WriteStringValue(CheckUtf8(utf8));

    /// <summary>Lua strings are bytes; JSON text must be UTF-8, and the writer would quietly replace bad bytes.</summary>
    private static byte[] CheckUtf8(byte[] bytes) =>
        Utf8.IsValid(bytes) ? bytes : throw new LuaBridgeException("rapidjson.encode: " + RapidJsonModule.NotUtf8);

    private static void WriteTable(KLua L, Utf8JsonWriter writer, int table, Options options, int depth)
    {
        var kind = MarkedKind(L, table);
        var length = L.RawLen(table);
        var count = CountKeys(L, table);
        // A mark decides alone, even for an empty table. Otherwise the key count is compared with
        // the raw length: {1, 2} has 2 and 2 and becomes an array, {1, 2, x = 3} has 3 and 2 and
        // becomes an object.
        var asArray = kind switch
        {
            "array" => true,
            "object" => false,
            _ => count == 0 ? options.EmptyTableAsArray : count == length,
        };
        if (asArray)
        {
            writer.WriteStartArray();
            // A hole below the length reads as nil and is written as null, so later elements keep
            // their positions.
            for (var i = 1; i <= length; i++)
            {
                L.RawGetInteger(table, i);
                Write(L, writer, -1, options, depth);
                L.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        var keys = ObjectKeys(L, table);
        // Numeric keys sort as text too: "10" comes before "2".
        if (options.SortKeys) keys.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
        writer.WriteStartObject();
        foreach (var key in keys)
        {
            // A string key is written from its own bytes, so bad UTF-8 is refused; its decoded
            // Text serves only for sorting.
            if (key.Value is byte[] name) writer.WritePropertyName(CheckUtf8(name));
            else writer.WritePropertyName(key.Text);
            // The lookup needs the key in its Lua type: the string "1" would not find what is
            // stored under the integer 1.
            key.Push(L);
            L.RawGet(table);
            Write(L, writer, -1, options, depth);
            L.Pop(1);
        }
        writer.WriteEndObject();
    }

    private static string? MarkedKind(KLua L, int table)
    {
        // With no metatable nothing was pushed, so there is nothing to pop.
        if (!L.GetMetaTable(table)) return null;
        L.PushString(RapidJsonModule.TypeField);
        L.RawGet(-2);
        var kind = L.Type(-1) == LuaType.String ? L.ToString(-1, false) : null;
        L.Pop(2);
        return kind;
    }

    private static int CountKeys(KLua L, int table)
    {
        var count = 0;
        L.PushNil();
        while (L.Next(table))
        {
            count++;
            // Only the value goes; Next needs the key left on top to find the following one.
            L.Pop(1);
        }
        return count;
    }

    /// <summary>
    /// Value holds a long, a double or a byte array, and Push relies on it being one of these.
    /// </summary>
    private readonly record struct Key(string Text, object Value)
    {
        public void Push(KLua L)
        {
            switch (Value)
            {
                case long l: L.PushInteger(l); break;
                case double d: L.PushNumber(d); break;
                default: L.PushBuffer((byte[])Value); break;
            }
        }
    }

    private static List<Key> ObjectKeys(KLua L, int table)
    {
        var keys = new List<Key>();
        L.PushNil();
        while (L.Next(table))
        {
            // The type is checked before the key is read because reading a number as a string
            // converts it in place on the stack, which would confuse Next.
            switch (L.Type(-2))
            {
                case LuaType.String:
                    var bytes = L.ToBuffer(-2, false)!;
                    keys.Add(new Key(L.Encoding.GetString(bytes), bytes));
                    break;
                case LuaType.Number when L.IsInteger(-2):
                    var i = L.ToInteger(-2);
                    keys.Add(new Key(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i));
                    break;
                case LuaType.Number:
                    var d = L.ToNumber(-2);
                    // Invariant culture keeps the point in "1.5" whatever the system's locale.
                    keys.Add(new Key(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), d));
                    break;
                default:
                    throw new LuaBridgeException("rapidjson.encode: cannot encode a table key of type " + L.TypeName(L.Type(-2)));
            }
            L.Pop(1);
        }
        return keys;
    }
}
