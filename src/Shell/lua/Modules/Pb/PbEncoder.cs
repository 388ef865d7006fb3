using System.Buffers.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// A Lua table to wire bytes, in field-number order as protoc writes them, so a message without maps encodes to
/// the very bytes protoc gives. Fields are read raw (no metamethods run). Keys that are no field are ignored;
/// fields without presence that hold their default are left out unless encode_default_values is set; map
/// entries always carry key and value. A wrong value is an error naming the field's path.
/// </summary>
internal sealed unsafe class PbEncoder(LuaBridge bridge, KLua lua, int slots, PbOptions options, PbWriters writers)
{
    public const int MaxDepth = PbDecoder.MaxDepth;

    private readonly IntPtr L = lua.Handle;

    /// <summary>Encodes the table at <paramref name="table"/> (absolute index); the bytes stay valid until the
    /// writers are used again.</summary>
    public ReadOnlyMemory<byte> Encode(PbMessageType type, int table)
    {
        EncodeFields(type, table, writers.At(0), 0);
        return writers.Written(0);
    }

    private void EncodeFields(PbMessageType type, int table, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth) throw new PbValueException($"messages nest deeper than {MaxDepth} levels (does a table hold itself?)");
        if (LuaNative.lua_checkstack(L, 8) == 0) throw new PbValueException("the Lua stack is full");
        foreach (var field in type.Fields)
        {
            LuaNative.lua_rawgeti(L, slots, field.NameSlot);
            var luaType = LuaNative.lua_rawget(L, table);
            if (luaType != LuaNative.TypeNil)
            {
                var value = LuaNative.lua_gettop(L);
                try
                {
                    if (field.IsMap) EncodeMap(field, value, luaType, output, depth);
                    else if (field.IsRepeated) EncodeRepeated(field, value, luaType, output, depth);
                    else EncodeSingle(field, value, luaType, output, depth, skipDefault: !field.HasPresence && !options.EncodeDefaults);
                }
                catch (PbValueException e)
                {
                    throw e.Within(field.Name);
                }
            }
            LuaNative.lua_settop(L, -2);
        }
    }

    private void EncodeSingle(PbField field, int value, int luaType, CodedOutputStream output, int depth, bool skipDefault)
    {
        if (!field.IsMessage)
        {
            WriteScalar(field, value, luaType, output, skipDefault, tagged: true);
            return;
        }
        if (luaType != LuaNative.TypeTable) throw Expected("a table", value);
        if (field.Kind == FieldType.Group)
        {
            output.WriteTag(field.Tag);
            EncodeFields(field.Message!, value, output, depth + 1);
            output.WriteTag(WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup));
            return;
        }
        EncodeFields(field.Message!, value, writers.At(depth + 1), depth + 1);
        output.WriteTag(field.Tag);
        output.WriteBytes(writers.WrapWritten(depth + 1));
    }

    private void EncodeRepeated(PbField field, int array, int luaType, CodedOutputStream output, int depth)
    {
        if (luaType != LuaNative.TypeTable) throw Expected("a table of values", array);
        var count = (long)LuaNative.lua_rawlen(L, array);
        if (count == 0) return;
        var packed = field.IsPacked ? writers.At(depth + 1) : null;
        for (long i = 1; i <= count; i++)
        {
            var elementType = LuaNative.lua_rawgeti(L, array, i);
            var element = LuaNative.lua_gettop(L);
            try
            {
                if (packed is not null) WriteScalar(field, element, elementType, packed, skipDefault: false, tagged: false);
                else EncodeSingle(field, element, elementType, output, depth, skipDefault: false);
            }
            catch (PbValueException e)
            {
                throw e.Within($"[{i}]");
            }
            LuaNative.lua_settop(L, -2);
        }
        if (packed is null) return;
        output.WriteTag(field.LengthTag);
        output.WriteBytes(writers.WrapWritten(depth + 1));
    }

    private void EncodeMap(PbField field, int map, int luaType, CodedOutputStream output, int depth)
    {
        if (luaType != LuaNative.TypeTable) throw Expected("a table of entries", map);
        var entry = field.Message!;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, map) != 0)
        {
            var key = map + 1;
            var value = map + 2;
            try
            {
                var writer = writers.At(depth + 1);
                WriteScalar(entry.Key, key, LuaNative.lua_type(L, key), writer, skipDefault: false, tagged: true);
                EncodeSingle(entry.Value, value, LuaNative.lua_type(L, value), writer, depth + 1, skipDefault: false);
            }
            catch (PbValueException e)
            {
                throw e.Within($"[{Show(key)}]");
            }
            output.WriteTag(field.Tag);
            output.WriteBytes(writers.WrapWritten(depth + 1));
            LuaNative.lua_settop(L, -2);
        }
    }

    private void WriteScalar(PbField field, int value, int luaType, CodedOutputStream output, bool skipDefault, bool tagged)
    {
        switch (field.Kind)
        {
            case FieldType.Bool:
            {
                if (luaType != LuaNative.TypeBoolean) throw Expected("a boolean", value);
                var flag = LuaNative.lua_toboolean(L, value) != 0;
                if (skipDefault && !flag) return;
                if (tagged) output.WriteTag(field.Tag);
                output.WriteBool(flag);
                return;
            }
            case FieldType.Double or FieldType.Float:
            {
                int isNumber;
                var number = LuaNative.lua_tonumberx(L, value, &isNumber);
                if (isNumber == 0) throw Expected("a number", value);
                // protoc writes -0.0: only an all-zero bit pattern is the default.
                if (skipDefault && (field.Kind == FieldType.Double ? BitConverter.DoubleToInt64Bits(number) == 0 : BitConverter.SingleToInt32Bits((float)number) == 0)) return;
                if (tagged) output.WriteTag(field.Tag);
                if (field.Kind == FieldType.Double) output.WriteDouble(number);
                else output.WriteFloat((float)number);
                return;
            }
            case FieldType.String or FieldType.Bytes:
            {
                if (luaType != LuaNative.TypeString) throw Expected("a string", value);
                nuint length;
                var text = LuaNative.lua_tolstring(L, value, &length);
                if (skipDefault && length == 0) return;
                if (tagged) output.WriteTag(field.Tag);
                output.WriteBytes(writers.Text(text, (int)length));
                return;
            }
            default:
            {
                var integer = IntegerOf(field, value, luaType);
                if (skipDefault && integer == 0) return;
                if (tagged) output.WriteTag(field.Tag);
                WriteInteger(field.Kind, integer, output);
                return;
            }
        }
    }

    private static void WriteInteger(FieldType kind, long value, CodedOutputStream output)
    {
        switch (kind)
        {
            case FieldType.Int32: output.WriteInt32((int)value); break;
            case FieldType.SInt32: output.WriteSInt32((int)value); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)value); break;
            case FieldType.UInt32: output.WriteUInt32((uint)value); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)value); break;
            case FieldType.Enum: output.WriteEnum((int)value); break;
            case FieldType.Int64: output.WriteInt64(value); break;
            case FieldType.SInt64: output.WriteSInt64(value); break;
            case FieldType.SFixed64: output.WriteSFixed64(value); break;
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)value)); break;
            default: output.WriteFixed64(unchecked((ulong)value)); break;
        }
    }

    /// <summary>An integer field's value: a Lua integer (or a number or numeric string Lua reads as one), an
    /// enum value's name, or for a 64-bit field a decimal string beyond what Lua integers hold (uint64 above
    /// 2^63). 32-bit kinds refuse values out of their range; an unsigned 64-bit field takes a negative integer
    /// as the bits it holds, the way decoding gives it.</summary>
    private long IntegerOf(PbField field, int value, int luaType)
    {
        if (field.Kind == FieldType.Enum && luaType == LuaNative.TypeString) return EnumNumber(field, value);
        int isInteger;
        var integer = LuaNative.lua_tointegerx(L, value, &isInteger);
        if (isInteger == 0 && !(luaType == LuaNative.TypeString && PbWire.Is64Bit(field.Kind) && TryParse64(field, value, out integer)))
            throw Expected(field.Kind == FieldType.Enum ? "an enum value's name or number" : "an integer", value);
        var inRange = field.Kind switch
        {
            FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 or FieldType.Enum => integer is >= int.MinValue and <= int.MaxValue,
            FieldType.UInt32 or FieldType.Fixed32 => integer is >= 0 and <= uint.MaxValue,
            _ => true,
        };
        if (!inRange) throw new PbValueException($"{integer} is out of range for {PbWire.KindName(field.Kind)}");
        return integer;
    }

    private bool TryParse64(PbField field, int value, out long integer)
    {
        nuint length;
        var text = new ReadOnlySpan<byte>(LuaNative.lua_tolstring(L, value, &length), (int)length);
        if (PbWire.IsUnsigned64(field.Kind) && Utf8Parser.TryParse(text, out ulong unsigned, out var read) && read == text.Length)
        {
            integer = unchecked((long)unsigned);
            return true;
        }
        return Utf8Parser.TryParse(text, out integer, out read) && read == text.Length;
    }

    private long EnumNumber(PbField field, int value)
    {
        LuaNative.lua_rawgeti(L, slots, field.Enum!.LookupSlot);
        LuaNative.lua_pushvalue(L, value);
        LuaNative.lua_rawget(L, -2);
        int isInteger;
        var number = LuaNative.lua_tointegerx(L, -1, &isInteger);
        LuaNative.lua_settop(L, -3);
        if (isInteger == 0) throw new PbValueException($"'{lua.ToString(value, false)}' is no value of {field.Enum.FullName}");
        return number;
    }

    private PbValueException Expected(string what, int value) => new($"expects {what}, got {bridge.Describe(lua, value)}" +
        (LuaNative.lua_type(L, value) is LuaNative.TypeString or LuaNative.TypeNumber ? " " + Show(value) : ""));

    /// <summary>A key or value as an error shows it; never converts in place, which would upset a table walk.</summary>
    private string Show(int index)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.TypeString:
                var text = lua.ToString(index, false) ?? "";
                return "\"" + (text.Length > 40 ? text[..40] + "..." : text) + "\"";
            case LuaNative.TypeNumber:
                return LuaNative.IsInteger(L, index)
                    ? LuaNative.lua_tointegerx(L, index, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : LuaNative.lua_tonumberx(L, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            case LuaNative.TypeBoolean:
                return LuaNative.lua_toboolean(L, index) != 0 ? "true" : "false";
            default:
                return bridge.Describe(lua, index);
        }
    }
}

/// <summary>A value encode refuses; the path to its field is built up as the error leaves each level.</summary>
internal sealed class PbValueException(string problem) : Exception(problem)
{
    private string _path = "";

    public string Path => _path;

    public string Problem { get; } = problem;

    public PbValueException Within(string segment)
    {
        _path = segment + (_path.Length == 0 || _path[0] == '[' ? "" : ".") + _path;
        return this;
    }
}
