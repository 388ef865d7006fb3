using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>
/// What encode reads from a script's table, in the order it goes on the wire, with the length of every nested
/// message, packed run and map entry worked out as it is read: the bytes are then written by one
/// CodedOutputStream in one pass, as generated code does after computing its sizes. Texts are copied in, so
/// nothing here points into Lua's memory. Kept between encodes.
/// </summary>
internal sealed class PbTape
{
    /// <summary>How an entry is written: one per integer kind, so that writing takes one switch.</summary>
    private enum Op : byte { Int32, SInt32, SFixed32, UInt32, Fixed32, Enum, Int64, SInt64, SFixed64, UInt64, Fixed64, Double, Float, Bool, Text, Raw, Open, Tag }

    private struct Entry
    {
        public Op Op;
        public uint Tag;
        public long Value;
        public int Length;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private byte[] _text = new byte[1024];
    private int _textLength;
    private int _open = -1;
    private int _size;

    /// <summary>The size of the whole message once every nested part is closed.</summary>
    public int Size => _size;

    public void Clear()
    {
        _count = 0;
        _textLength = 0;
        _open = -1;
        _size = 0;
    }

    /// <summary>An integer of any integer kind or an enum; tag 0 for a value of a packed run.</summary>
    public void Integer(uint tag, FieldType kind, long value)
    {
        var (op, size) = kind switch
        {
            FieldType.Int32 => (Op.Int32, CodedOutputStream.ComputeInt32Size((int)value)),
            FieldType.SInt32 => (Op.SInt32, CodedOutputStream.ComputeSInt32Size((int)value)),
            FieldType.SFixed32 => (Op.SFixed32, 4),
            FieldType.UInt32 => (Op.UInt32, CodedOutputStream.ComputeUInt32Size((uint)value)),
            FieldType.Fixed32 => (Op.Fixed32, 4),
            FieldType.Enum => (Op.Enum, CodedOutputStream.ComputeEnumSize((int)value)),
            FieldType.Int64 => (Op.Int64, CodedOutputStream.ComputeInt64Size(value)),
            FieldType.SInt64 => (Op.SInt64, CodedOutputStream.ComputeSInt64Size(value)),
            FieldType.SFixed64 => (Op.SFixed64, 8),
            FieldType.UInt64 => (Op.UInt64, CodedOutputStream.ComputeUInt64Size(unchecked((ulong)value))),
            _ => (Op.Fixed64, 8),
        };
        Add(op, tag, value, 0, size);
    }

    public void Double(uint tag, double value) => Add(Op.Double, tag, BitConverter.DoubleToInt64Bits(value), 0, 8);

    public void Float(uint tag, float value) => Add(Op.Float, tag, BitConverter.SingleToInt32Bits(value), 0, 4);

    public void Bool(uint tag, bool value) => Add(Op.Bool, tag, value ? 1 : 0, 0, 1);

    public void Text(uint tag, ReadOnlySpan<byte> text) =>
        Add(Op.Text, tag, CopyIn(text), text.Length, CodedOutputStream.ComputeLengthSize(text.Length) + text.Length);

    /// <summary>Fields that go out as they came in: the unknown fields a decoded message kept.</summary>
    public void Raw(ReadOnlySpan<byte> fields) => Add(Op.Raw, 0, CopyIn(fields), fields.Length, fields.Length);

    private int CopyIn(ReadOnlySpan<byte> bytes)
    {
        if (_text.Length - _textLength < bytes.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + bytes.Length));
        bytes.CopyTo(_text.AsSpan(_textLength));
        _textLength += bytes.Length;
        return _textLength - bytes.Length;
    }

    /// <summary>A group's start or end tag, which stands alone on the wire.</summary>
    public void Tag(uint tag) => Add(Op.Tag, tag, 0, 0, 0);

    /// <summary>Starts a length-delimited part under <paramref name="tag"/>; what follows until <see cref="Close"/> is its content.</summary>
    public void Open(uint tag)
    {
        // Its tag and length count towards the outer size when it is closed and the length is known. Until then
        // the entry keeps the outer size and the part it is nested in.
        Append(Op.Open, tag, _size, _open);
        _open = _count - 1;
        _size = 0;
    }

    public void Close()
    {
        ref var entry = ref _entries[_open];
        var outer = (int)entry.Value;
        _open = entry.Length;
        entry.Length = _size;
        _size = outer + CodedOutputStream.ComputeRawVarint32Size(entry.Tag) + CodedOutputStream.ComputeLengthSize(_size) + _size;
    }

    public void WriteTo(CodedOutputStream output)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.Tag != 0) output.WriteTag(entry.Tag);
            switch (entry.Op)
            {
                case Op.Int32: output.WriteInt32((int)entry.Value); break;
                case Op.SInt32: output.WriteSInt32((int)entry.Value); break;
                case Op.SFixed32: output.WriteSFixed32((int)entry.Value); break;
                case Op.UInt32: output.WriteUInt32((uint)entry.Value); break;
                case Op.Fixed32: output.WriteFixed32((uint)entry.Value); break;
                case Op.Enum: output.WriteEnum((int)entry.Value); break;
                case Op.Int64: output.WriteInt64(entry.Value); break;
                case Op.SInt64: output.WriteSInt64(entry.Value); break;
                case Op.SFixed64: output.WriteSFixed64(entry.Value); break;
                case Op.UInt64: output.WriteUInt64(unchecked((ulong)entry.Value)); break;
                case Op.Fixed64: output.WriteFixed64(unchecked((ulong)entry.Value)); break;
                case Op.Double: output.WriteDouble(BitConverter.Int64BitsToDouble(entry.Value)); break;
                case Op.Float: output.WriteFloat(BitConverter.Int32BitsToSingle((int)entry.Value)); break;
                case Op.Bool: output.WriteBool(entry.Value != 0); break;
                case Op.Text: output.WriteBytes(UnsafeByteOperations.UnsafeWrap(_text.AsMemory((int)entry.Value, entry.Length))); break;
                case Op.Raw: WriteRaw(output, _text.AsSpan((int)entry.Value, entry.Length)); break;
                case Op.Open: output.WriteLength(entry.Length); break;
            }
        }
    }

    /// <summary>CodedOutputStream writes raw bytes only as tags; unknown fields are rare enough for that.</summary>
    private static void WriteRaw(CodedOutputStream output, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) output.WriteRawTag(b);
    }

    private void Add(Op op, uint tag, long value, int length, int size)
    {
        Append(op, tag, value, length);
        _size += size + (tag == 0 ? 0 : CodedOutputStream.ComputeRawVarint32Size(tag));
    }

    private void Append(Op op, uint tag, long value, int length)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { Op = op, Tag = tag, Value = value, Length = length };
    }
}
