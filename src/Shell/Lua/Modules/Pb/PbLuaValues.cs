using System.Buffers.Text;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>Pushes field values as scripts get them, by the options in force: enums as names or numbers, 64-bit
/// integers as integers or decimal strings. <c>slots</c> is the stack index of the runtime's string table.</summary>
internal static unsafe class PbLuaValues
{
    public static void PushEnum(IntPtr L, PbEnumType type, int number, PbOptions options, int slots)
    {
        if (options.EnumAsName && type.ByNumber(number) is { } value) LuaNative.lua_rawgeti(L, slots, value.NameSlot);
        else LuaNative.lua_pushinteger(L, number);
    }

    /// <summary>A 64-bit field's value; <paramref name="value"/> holds the bits of an unsigned one.</summary>
    public static void PushInteger64(IntPtr L, long value, bool unsigned, PbOptions options)
    {
        if (!options.Int64AsString)
        {
            LuaNative.lua_pushinteger(L, value);
            return;
        }
        // 20 digits and a sign at most: the formatting cannot run out of room.
        var text = stackalloc byte[24];
        var span = new Span<byte>(text, 24);
        int written;
        _ = unsigned ? Utf8Formatter.TryFormat(unchecked((ulong)value), span, out written) : Utf8Formatter.TryFormat(value, span, out written);
        LuaNative.lua_pushlstring(L, text, (nuint)written);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The field's declared default, or its kind's zero (the first value of an enum).</summary>
    public static void PushDefault(IntPtr L, PbField field, PbOptions options, int slots)
    {
        var declared = field.Declared;
        switch (field.Kind)
        {
            case FieldType.Enum:
                PushEnum(L, field.Enum!, (declared as PbEnumValue ?? field.Enum!.First).Number, options, slots);
                break;
            case FieldType.Bool:
                LuaNative.lua_pushboolean(L, declared is true ? 1 : 0);
                break;
            case FieldType.Double or FieldType.Float:
                LuaNative.lua_pushnumber(L, declared as double? ?? 0.0);
                break;
            case FieldType.String or FieldType.Bytes:
                PushBytes(L, declared as byte[] ?? []);
                break;
            case var kind when PbWire.Is64Bit(kind):
                PushInteger64(L, declared as long? ?? 0, PbWire.IsUnsigned64(kind), options);
                break;
            default:
                LuaNative.lua_pushinteger(L, declared as long? ?? 0);
                break;
        }
    }
}
