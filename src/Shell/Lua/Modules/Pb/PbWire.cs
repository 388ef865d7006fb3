using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>How each field kind travels on the wire.</summary>
internal static class PbWire
{
    public static WireFormat.WireType WireTypeOf(FieldType kind) => kind switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>Numbers, booleans and enums may come packed; strings, bytes and messages never.</summary>
    public static bool IsPackable(FieldType kind) =>
        kind is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public static bool Is64Bit(FieldType kind) =>
        kind is FieldType.Int64 or FieldType.UInt64 or FieldType.SInt64 or FieldType.Fixed64 or FieldType.SFixed64;

    public static (long Minimum, long Maximum) RangeOf(FieldType kind) => kind switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 or FieldType.Enum => (int.MinValue, int.MaxValue),
        FieldType.UInt32 or FieldType.Fixed32 => (0, uint.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    public static bool IsUnsigned64(FieldType kind) => kind is FieldType.UInt64 or FieldType.Fixed64;

    /// <summary>The kind as a .proto file spells it.</summary>
    public static string KindName(FieldType kind) => kind switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.UInt64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.UInt32 => "uint32",
        FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64",
        FieldType.SInt32 => "sint32",
        FieldType.SInt64 => "sint64",
        _ => "enum",
    };

    /// <summary>Where the content of a length-delimited field starts, given where its length starts. The length
    /// was read (and checked) already: CodedInputStream has no public way to hand out a field's bytes in place,
    /// so the readers skip the field and take its bytes from the buffer.</summary>
    public static int AfterLength(byte[] buffer, int lengthStart)
    {
        while ((buffer[lengthStart++] & 0x80) != 0) { }
        return lengthStart;
    }
}
