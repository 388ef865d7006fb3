using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Wire bytes to a Lua table, read with one CodedInputStream over the whole buffer. Nested messages, packed runs
/// and map entries are bounded by their lengths by hand (the stream's limits are not public), and a field that
/// runs past its message's end is refused. Unknown fields, and fields whose wire type does not fit their
/// declaration, are kept as they came, beside the message's table (see <see cref="PbLuaTables"/>), so that encoding
/// writes them back, as protoc's own parsers keep them; repeated numbers are read packed and unpacked.
/// A message field seen twice merges, and decoding into a given table merges into it, as the wire format says.
/// </summary>
internal sealed unsafe class PbDecoder
{
    public const int MaxDepth = 100;

    private const int TypeTable = LuaNative.TypeTable;
    private const int MaxStackSeen = 256;

    private readonly KLua _lua;
    private readonly IntPtr L;
    private readonly byte[] _bytes;
    private readonly int _length;
    private readonly CodedInputStream _input;
    private readonly int _slots;
    private readonly int _unknown;
    private readonly PbOptions _options;
    private readonly PbLuaTables _tables;

    /// <param name="bytes">The message's bytes from index 0 (a rented buffer may be longer).</param>
    /// <param name="slots">Stack index of the runtime's string table; the table of unknown fields is the next one.</param>
    public PbDecoder(KLua lua, byte[] bytes, int length, int slots, PbOptions options, PbLuaTables tables)
    {
        _lua = lua;
        L = lua.Handle;
        _bytes = bytes;
        _length = length;
        _input = new CodedInputStream(bytes, 0, length);
        _slots = slots;
        _unknown = slots + 1;
        _options = options;
        _tables = tables;
    }

    /// <summary>Decodes the whole buffer into the table at <paramref name="table"/> (absolute index).</summary>
    public void Decode(PbMessageType type, int table, bool fresh)
    {
        try
        {
            DecodeFields(type, table, _length, 0, 0, fresh);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw Malformed(e.Message);
        }
    }

    private void DecodeFields(PbMessageType type, int table, int end, uint endGroupTag, int depth, bool fresh)
    {
        if (depth > MaxDepth) throw Malformed($"messages nest deeper than {MaxDepth} levels");
        // A level holds at most three values on the stack and a few for a moment: room for four levels at a time.
        if ((depth & 3) == 0 && LuaNative.lua_checkstack(L, 32) == 0) throw Malformed("the Lua stack is full");
        var filled = _options.FilledFields(type);
        var count = filled.Count == 0 ? 0 : type.Fields.Count;
        var seen = count <= MaxStackSeen ? stackalloc bool[count] : new bool[count];
        var unknown = new UnknownRuns();
        while (true)
        {
            if (Position >= end)
            {
                if (endGroupTag != 0) throw Malformed($"a group of {type.FullName} is not closed");
                break;
            }
            var start = Position;
            var tag = _input.ReadTag();
            if (tag == endGroupTag) break;
            // CodedInputStream skips a field of wire type 6 or 7 as if it had no value; kept and written back, it
            // would shift every field after it.
            if ((tag & 7) > 5) throw Malformed($"field {WireFormat.GetTagFieldNumber(tag)} has the unknown wire type {tag & 7}");
            var field = type.ByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is not null && DecodeField(field, WireFormat.GetTagWireType(tag), table, end, depth))
            {
                if (count != 0) seen[field.Index] = true;
                continue;
            }
            if (field is null) _input.SkipLastField();
            unknown.Add(_bytes, start, Position);
        }
        if (Position > end) throw Malformed($"a field of {type.FullName} runs past the end of its message");
        if (unknown.Any) KeepUnknown(table, unknown.Bytes(_bytes));
        FillDefaults(type, filled, seen, table, fresh);
    }

    /// <summary>A message's unknown fields in the order they came: runs of the buffer, copied out only when another
    /// field came between two of them.</summary>
    private struct UnknownRuns
    {
        private int _start, _end;
        private List<byte>? _gathered;

        public readonly bool Any => _end > _start;

        public void Add(byte[] bytes, int start, int end)
        {
            if (Any && _end != start) (_gathered ??= []).AddRange(bytes.AsSpan(_start, _end - _start));
            if (!Any || _end != start) _start = start;
            _end = end;
        }

        public readonly ReadOnlySpan<byte> Bytes(byte[] bytes)
        {
            if (_gathered is null) return bytes.AsSpan(_start, _end - _start);
            _gathered.AddRange(bytes.AsSpan(_start, _end - _start));
            return CollectionsMarshal.AsSpan(_gathered);
        }
    }

    /// <summary>Keeps the unknown fields of the message at <paramref name="table"/>, after what it kept before
    /// (decoding into a table merges into it).</summary>
    private void KeepUnknown(int table, ReadOnlySpan<byte> fields)
    {
        LuaNative.lua_pushvalue(L, table);
        LuaNative.lua_pushvalue(L, table);
        if (LuaNative.lua_rawget(L, _unknown) == LuaNative.TypeString)
        {
            nuint length;
            var kept = LuaNative.lua_tolstring(L, -1, &length);
            var joined = new byte[(int)length + fields.Length];
            new ReadOnlySpan<byte>(kept, (int)length).CopyTo(joined);
            fields.CopyTo(joined.AsSpan((int)length));
            LuaNative.lua_settop(L, -2);
            PbLuaValues.PushBytes(L, joined);
        }
        else
        {
            LuaNative.lua_settop(L, -2);
            PbLuaValues.PushBytes(L, fields);
        }
        LuaNative.lua_rawset(L, _unknown);
    }

    private int Position => (int)_input.Position;

    /// <summary>Reads the next tag if it is <paramref name="tag"/> as protoc writes it. Not CodedInputStream's
    /// MaybeConsumeTag: a tag it peeks at is read already, and the position no longer says where the next field starts.</summary>
    private bool NextTagIs(uint tag, int end)
    {
        var p = Position;
        for (; tag >= 0x80; tag >>= 7)
        {
            if (p >= end || _bytes[p++] != (byte)(tag | 0x80)) return false;
        }
        if (p >= end || _bytes[p] != (byte)tag) return false;
        _input.ReadTag();
        return true;
    }

    /// <summary>Reads one occurrence of the field; false when its wire type does not fit and it was skipped.</summary>
    private bool DecodeField(PbField field, WireFormat.WireType wire, int table, int end, int depth)
    {
        if (field.IsMap && wire == WireFormat.WireType.LengthDelimited)
        {
            DecodeMapEntries(field, table, end, depth);
        }
        else if (field.IsMap)
        {
            _input.SkipLastField();
            return false;
        }
        else if (field.IsRepeated && wire == WireFormat.WireType.LengthDelimited && PbWire.IsPackable(field.Kind))
        {
            DecodePacked(field, table, end);
        }
        else if (wire != field.WireType)
        {
            _input.SkipLastField();
            return false;
        }
        else if (field.IsRepeated)
        {
            DecodeElements(field, table, end, depth);
        }
        else if (field.IsMessage)
        {
            var sub = PushFieldTable(field, table, out var fresh);
            DecodeMessage(field, sub, end, depth, fresh);
            LuaNative.lua_settop(L, -2);
            if (field.Oneof is not null) SetCase(field, table);
        }
        else
        {
            LuaNative.lua_rawgeti(L, _slots, field.NameSlot);
            PushScalar(field);
            LuaNative.lua_rawset(L, table);
            if (field.Oneof is not null) SetCase(field, table);
        }
        return true;
    }

    private void DecodeMessage(PbField field, int table, int end, int depth, bool fresh)
    {
        if (field.Kind == FieldType.Group)
        {
            DecodeFields(field.Message!, table, end, WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup), depth + 1, fresh);
            return;
        }
        DecodeFields(field.Message!, table, LengthEnd(end), 0, depth + 1, fresh);
    }

    /// <summary>Reads a length and returns where its content ends, refusing one past <paramref name="end"/>.</summary>
    private int LengthEnd(int end)
    {
        var length = _input.ReadLength();
        if (length < 0 || length > end - Position) throw Malformed("a length runs past the end of its message");
        return Position + length;
    }

    private void DecodePacked(PbField field, int table, int end)
    {
        var stop = LengthEnd(end);
        // An empty run adds nothing, as an absent field would: no empty table that encoding would leave out.
        if (stop == Position) return;
        var array = PushFieldTable(field, table, out _, CountPacked(field.WireType, Position, stop));
        var n = (long)LuaNative.lua_rawlen(L, array);
        while (Position < stop)
        {
            PushScalar(field);
            LuaNative.lua_rawseti(L, array, ++n);
        }
        if (Position != stop) throw Malformed($"a packed value of '{field.Name}' runs past the end of its run");
        LuaNative.lua_settop(L, -2);
    }

    /// <summary>How many values a packed run holds: fixed-size ones by its length, varints by their last bytes.</summary>
    private int CountPacked(WireFormat.WireType wire, int start, int stop)
    {
        if (wire == WireFormat.WireType.Fixed32) return (stop - start) / 4;
        if (wire == WireFormat.WireType.Fixed64) return (stop - start) / 8;
        var count = 0;
        foreach (var b in _bytes.AsSpan(start, stop - start)) if (b < 0x80) count++;
        return count;
    }

    /// <summary>Reads an element, and the ones that follow it at once (as protoc writes them) into the same table.</summary>
    private void DecodeElements(PbField field, int table, int end, int depth)
    {
        var array = PushFieldTable(field, table, out _);
        var n = (long)LuaNative.lua_rawlen(L, array);
        do
        {
            if (field.IsMessage)
            {
                NewMessageTable(field.Message!);
                DecodeMessage(field, LuaNative.lua_gettop(L), end, depth, fresh: true);
            }
            else
            {
                PushScalar(field);
            }
            LuaNative.lua_rawseti(L, array, ++n);
        }
        while (NextTagIs(field.Tag, end));
        LuaNative.lua_settop(L, -2);
    }

    /// <summary>Reads an entry, and the entries that follow it at once, into the same table.</summary>
    private void DecodeMapEntries(PbField field, int table, int end, int depth)
    {
        var map = PushFieldTable(field, table, out _);
        do DecodeMapEntry(field, map, end, depth);
        while (NextTagIs(field.LengthTag, end));
        LuaNative.lua_settop(L, -2);
    }

    private void DecodeMapEntry(PbField field, int map, int end, int depth)
    {
        var stop = LengthEnd(end);
        var entry = field.Message!;
        LuaNative.lua_pushnil(L);
        LuaNative.lua_pushnil(L);
        var key = map + 1;
        var value = map + 2;
        var valueFresh = true;
        while (Position < stop)
        {
            var tag = _input.ReadTag();
            if (tag == entry.Key.Tag)
            {
                PushScalar(entry.Key);
                MoveTo(key);
            }
            else if (tag == entry.Value.Tag && entry.Value.IsMessage)
            {
                if (LuaNative.lua_type(L, value) != TypeTable)
                {
                    NewMessageTable(entry.Value.Message!);
                    MoveTo(value);
                }
                DecodeMessage(entry.Value, value, stop, depth, valueFresh);
                valueFresh = false;
            }
            else if (tag == entry.Value.Tag)
            {
                PushScalar(entry.Value);
                MoveTo(value);
            }
            else
            {
                _input.SkipLastField();
            }
        }
        if (Position != stop) throw Malformed($"an entry of '{field.Name}' runs past its end");
        if (LuaNative.lua_type(L, key) == LuaNative.TypeNil)
        {
            PbLuaValues.PushDefault(L, entry.Key, _options, _slots);
            MoveTo(key);
        }
        if (LuaNative.lua_type(L, value) == LuaNative.TypeNil)
        {
            if (entry.Value.IsMessage)
            {
                // An entry without its value holds an empty message, with that message's defaults.
                NewMessageTable(entry.Value.Message!);
                MoveTo(value);
                DecodeFields(entry.Value.Message!, value, Position, 0, depth + 1, fresh: true);
            }
            else
            {
                PbLuaValues.PushDefault(L, entry.Value, _options, _slots);
                MoveTo(value);
            }
        }
        LuaNative.lua_rawset(L, map);
    }

    /// <summary>Pops the value on top into the slot at <paramref name="index"/>.</summary>
    private void MoveTo(int index)
    {
        LuaNative.lua_copy(L, -1, index);
        LuaNative.lua_settop(L, -2);
    }

    /// <summary>A message's table sized for its fields, so that filling it never grows it.</summary>
    private void NewMessageTable(PbMessageType type) => LuaNative.lua_createtable(L, 0, type.TableSize);

    /// <summary>Pushes the table a repeated, map or message field collects into: the one the message holds, or a
    /// new one set into it (sized for a message, or for <paramref name="elements"/> values). Returns its stack index.</summary>
    private int PushFieldTable(PbField field, int table, out bool fresh, int elements = 0)
    {
        LuaNative.lua_rawgeti(L, _slots, field.NameSlot);
        LuaNative.lua_pushvalue(L, -1);
        fresh = LuaNative.lua_rawget(L, table) != TypeTable;
        if (fresh)
        {
            LuaNative.lua_settop(L, -2);
            if (field.IsMessage && !field.IsRepeated) NewMessageTable(field.Message!);
            else LuaNative.lua_createtable(L, elements, 0);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawset(L, table);
        }
        LuaNative.lua_copy(L, -1, -2);
        LuaNative.lua_settop(L, -2);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>Names the member a oneof holds under the oneof's name; another member read before is dropped, as
    /// only the last one read counts.</summary>
    private void SetCase(PbField field, int table)
    {
        var oneof = field.Oneof!;
        foreach (var other in oneof.Fields)
        {
            if (other == field) continue;
            LuaNative.lua_rawgeti(L, _slots, other.NameSlot);
            LuaNative.lua_pushnil(L);
            LuaNative.lua_rawset(L, table);
        }
        LuaNative.lua_rawgeti(L, _slots, oneof.NameSlot);
        LuaNative.lua_rawgeti(L, _slots, field.NameSlot);
        LuaNative.lua_rawset(L, table);
    }

    private void PushScalar(PbField field)
    {
        switch (field.Kind)
        {
            case FieldType.Int32: LuaNative.lua_pushinteger(L, _input.ReadInt32()); break;
            case FieldType.SInt32: LuaNative.lua_pushinteger(L, _input.ReadSInt32()); break;
            case FieldType.SFixed32: LuaNative.lua_pushinteger(L, _input.ReadSFixed32()); break;
            case FieldType.UInt32: LuaNative.lua_pushinteger(L, _input.ReadUInt32()); break;
            case FieldType.Fixed32: LuaNative.lua_pushinteger(L, _input.ReadFixed32()); break;
            case FieldType.Int64: PbLuaValues.PushInteger64(L, _input.ReadInt64(), false, _options); break;
            case FieldType.SInt64: PbLuaValues.PushInteger64(L, _input.ReadSInt64(), false, _options); break;
            case FieldType.SFixed64: PbLuaValues.PushInteger64(L, _input.ReadSFixed64(), false, _options); break;
            case FieldType.UInt64: PbLuaValues.PushInteger64(L, unchecked((long)_input.ReadUInt64()), true, _options); break;
            case FieldType.Fixed64: PbLuaValues.PushInteger64(L, unchecked((long)_input.ReadFixed64()), true, _options); break;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, _input.ReadBool() ? 1 : 0); break;
            case FieldType.Float: LuaNative.lua_pushnumber(L, _input.ReadFloat()); break;
            case FieldType.Double: LuaNative.lua_pushnumber(L, _input.ReadDouble()); break;
            case FieldType.Enum: PbLuaValues.PushEnum(L, field.Enum!, _input.ReadEnum(), _options, _slots); break;
            default:
                var header = Position;
                _input.SkipLastField();
                var start = PbWire.AfterLength(_bytes, header);
                PbLuaValues.PushBytes(L, _bytes.AsSpan(start, Position - start));
                break;
        }
    }

    private void FillDefaults(PbMessageType type, IReadOnlyList<PbField> filled, Span<bool> seen, int table, bool fresh)
    {
        foreach (var field in filled)
        {
            if (seen[field.Index]) continue;
            LuaNative.lua_rawgeti(L, _slots, field.NameSlot);
            // A table given to decode into keeps what it holds for fields the bytes leave out.
            if (!fresh)
            {
                LuaNative.lua_pushvalue(L, -1);
                if (LuaNative.lua_rawget(L, table) != LuaNative.TypeNil)
                {
                    LuaNative.lua_settop(L, -3);
                    continue;
                }
                LuaNative.lua_settop(L, -2);
            }
            PbLuaValues.PushDefault(L, field, _options, _slots);
            LuaNative.lua_rawset(L, table);
        }
        if (fresh && _options.Defaults == PbDefaultMode.Metatable)
        {
            _tables.PushMetatable(_lua, type, _options);
            _lua.SetMetaTable(table);
        }
    }

    private static LuaBridgeException Malformed(string problem) => new("pb.decode: malformed bytes: " + problem);
}
