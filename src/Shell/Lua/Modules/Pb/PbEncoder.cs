using System.Buffers.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// A Lua table to wire bytes, in field-number order as protoc writes them, so a message without maps encodes to
/// the very bytes protoc gives. Fields are read raw (no metamethods run) onto a <see cref="PbTape"/>, which then
/// writes them with one CodedOutputStream. Keys that are no field are ignored; fields without presence that hold
/// their default are left out unless encode_default_values is set; map entries always carry key and value. The
/// unknown fields a decoded message kept follow its own, as protoc writes them. A wrong value is an error naming
/// the field's path.
/// </summary>
/// <param name="slots">Stack index of the runtime's string table; the table of unknown fields is the next one.</param>
internal sealed unsafe class PbEncoder(LuaBridge bridge, KLua lua, int slots, PbOptions options, PbTape tape)
{
    public const int MaxDepth = PbDecoder.MaxDepth;

    private readonly IntPtr L = lua.Handle;

    /// <summary>Reads the table at <paramref name="table"/> (absolute index) onto the tape, which then holds the
    /// message's size and writes its bytes.</summary>
    public void Encode(PbMessageType type, int table)
    {
        tape.Clear();
        LuaNative.lua_pushnil(L);
        // Most encodes meet no message with unknown fields: then no table is looked up.
        _anyUnknown = LuaNative.lua_next(L, Unknown) != 0;
        LuaNative.lua_settop(L, Unknown);
        EncodeFields(type, table, 0);
    }

    private int Unknown => slots + 1;

    private bool _anyUnknown;

    private void EncodeFields(PbMessageType type, int table, int depth)
    {
        if (depth > MaxDepth) throw new PbValueException($"messages nest deeper than {MaxDepth} levels (does a table hold itself?)");
        // A level holds two values on the stack and three for a moment: room for eight levels at a time.
        if ((depth & 7) == 0 && LuaNative.lua_checkstack(L, 32) == 0) throw new PbValueException("the Lua stack is full");
        var value = LuaNative.lua_gettop(L) + 1;
        var fields = type.Fields;
        var i = 0;
        try
        {
            for (; i < fields.Count; i++)
            {
                var field = fields[i];
                LuaNative.lua_rawgeti(L, slots, field.NameSlot);
                var luaType = LuaNative.lua_rawget(L, table);
                if (luaType != LuaNative.TypeNil)
                {
                    if (field.IsMap) EncodeMap(field, value, luaType, depth);
                    else if (field.IsRepeated) EncodeRepeated(field, value, luaType, depth);
                    else EncodeSingle(field, value, luaType, depth, skipDefault: !field.HasPresence && !options.EncodeDefaults);
                }
                LuaNative.lua_settop(L, -2);
            }
        }
        catch (PbValueException e)
        {
            throw e.Within(fields[i].Name);
        }
        if (!_anyUnknown) return;
        LuaNative.lua_pushvalue(L, table);
        if (LuaNative.lua_rawget(L, Unknown) == LuaNative.TypeString)
        {
            nuint length;
            tape.Raw(new ReadOnlySpan<byte>(LuaNative.lua_tolstring(L, -1, &length), (int)length));
        }
        LuaNative.lua_settop(L, -2);
    }

    private void EncodeSingle(PbField field, int value, int luaType, int depth, bool skipDefault)
    {
        if (!field.IsMessage)
        {
            WriteScalar(field, value, luaType, skipDefault, field.Tag);
            return;
        }
        if (luaType != LuaNative.TypeTable) throw Expected("a table", value);
        if (field.Kind == FieldType.Group)
        {
            tape.Tag(field.Tag);
            EncodeFields(field.Message!, value, depth + 1);
            tape.Tag(WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup));
            return;
        }
        tape.Open(field.Tag);
        EncodeFields(field.Message!, value, depth + 1);
        tape.Close();
    }

    private void EncodeRepeated(PbField field, int array, int luaType, int depth)
    {
        if (luaType != LuaNative.TypeTable) throw Expected("a table of values", array);
        var count = (long)LuaNative.lua_rawlen(L, array);
        if (count == 0) return;
        if (field.IsPacked) tape.Open(field.LengthTag);
        var element = array + 1;
        long i = 1;
        try
        {
            for (; i <= count; i++)
            {
                var elementType = LuaNative.lua_rawgeti(L, array, i);
                if (field.IsPacked) WriteScalar(field, element, elementType, skipDefault: false, tag: 0);
                else EncodeSingle(field, element, elementType, depth, skipDefault: false);
                LuaNative.lua_settop(L, -2);
            }
        }
        catch (PbValueException e)
        {
            throw e.Within($"[{i}]");
        }
        if (field.IsPacked) tape.Close();
    }

    private void EncodeMap(PbField field, int map, int luaType, int depth)
    {
        if (luaType != LuaNative.TypeTable) throw Expected("a table of entries", map);
        var entry = field.Message!;
        var key = map + 1;
        var value = map + 2;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, map) != 0)
        {
            try
            {
                tape.Open(field.Tag);
                WriteScalar(entry.Key, key, LuaNative.lua_type(L, key), skipDefault: false, entry.Key.Tag);
                EncodeSingle(entry.Value, value, LuaNative.lua_type(L, value), depth + 1, skipDefault: false);
                tape.Close();
            }
            catch (PbValueException e)
            {
                throw e.Within($"[{Show(key)}]");
            }
            LuaNative.lua_settop(L, -2);
        }
    }

    /// <summary>Puts a scalar on the tape, under <paramref name="tag"/> (0 for a value of a packed run).</summary>
    private void WriteScalar(PbField field, int value, int luaType, bool skipDefault, uint tag)
    {
        switch (field.Kind)
        {
            case FieldType.Bool:
                {
                    if (luaType != LuaNative.TypeBoolean) throw Expected("a boolean", value);
                    var flag = LuaNative.lua_toboolean(L, value) != 0;
                    if (!(skipDefault && !flag)) tape.Bool(tag, flag);
                    return;
                }
            case FieldType.Double:
            case FieldType.Float:
                {
                    int isNumber;
                    var number = LuaNative.lua_tonumberx(L, value, &isNumber);
                    if (isNumber == 0) throw Expected("a number", value);
                    // protoc writes -0.0: only an all-zero bit pattern is the default.
                    if (field.Kind == FieldType.Double)
                    {
                        if (!(skipDefault && BitConverter.DoubleToInt64Bits(number) == 0)) tape.Double(tag, number);
                    }
                    else if (!(skipDefault && BitConverter.SingleToInt32Bits((float)number) == 0))
                    {
                        tape.Float(tag, (float)number);
                    }
                    return;
                }
            case FieldType.String:
            case FieldType.Bytes:
                {
                    if (luaType != LuaNative.TypeString) throw Expected("a string", value);
                    nuint length;
                    var text = LuaNative.lua_tolstring(L, value, &length);
                    if (!(skipDefault && length == 0)) tape.Text(tag, new ReadOnlySpan<byte>(text, (int)length));
                    return;
                }
            default:
                {
                    var integer = IntegerOf(field, value, luaType);
                    if (!(skipDefault && integer == 0)) tape.Integer(tag, field.Kind, integer);
                    return;
                }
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
        if (integer < field.Minimum || integer > field.Maximum) throw new PbValueException($"{integer} is out of range for {PbWire.KindName(field.Kind)}");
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
