using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>One field of a loaded message, with what encoding and decoding need at hand: its tags, its kind,
/// the type it refers to, its oneof and its declared default. An extension of the message is one of its fields,
/// under the <paramref name="name"/> the schema gives it.</summary>
internal sealed class PbField
{
    public PbField(FieldDescriptor field, int index, int nameSlot, PbType? type, PbOneof? oneof, string name)
    {
        Name = name;
        Number = field.FieldNumber;
        Kind = field.FieldType;
        Index = index;
        NameSlot = nameSlot;
        IsRepeated = field.IsRepeated;
        IsMap = field.IsMap;
        IsPacked = field.IsPacked && PbWire.IsPackable(Kind);
        IsRequired = field.IsRequired;
        HasPresence = field.HasPresence;
        Message = type as PbMessageType;
        Enum = type as PbEnumType;
        Oneof = oneof;
        WireType = PbWire.WireTypeOf(Kind);
        Tag = WireFormat.MakeTag(Number, WireType);
        LengthTag = WireFormat.MakeTag(Number, WireFormat.WireType.LengthDelimited);
        var proto = field.ToProto();
        Declared = proto.HasDefaultValue ? PbDefaultValue.Parse(Kind, proto.DefaultValue, Enum) : null;
        TypeName = type?.FullName ?? PbWire.KindName(Kind);
        (Minimum, Maximum) = PbWire.RangeOf(Kind);
    }

    public string Name { get; }
    public int Number { get; }
    public FieldType Kind { get; }

    /// <summary>Position among the message's fields, which are in number order.</summary>
    public int Index { get; }

    /// <summary>Slot of the field's name in the runtime's string table.</summary>
    public int NameSlot { get; }

    public bool IsRepeated { get; }
    public bool IsMap { get; }
    public bool IsPacked { get; }
    public bool IsRequired { get; }

    /// <summary>Whether a value equal to the default is still written (proto2 optional, proto3 optional, oneof
    /// members, messages); fields without presence leave defaults out, as protoc's own serialiser does.</summary>
    public bool HasPresence { get; }

    public PbMessageType? Message { get; }
    public PbEnumType? Enum { get; }

    /// <summary>The real oneof the field belongs to; proto3 optional fields' synthetic oneofs are not.</summary>
    public PbOneof? Oneof { get; }

    public WireFormat.WireType WireType { get; }

    /// <summary>The tag of one value on the wire.</summary>
    public uint Tag { get; }

    /// <summary>The tag of a packed run of values.</summary>
    public uint LengthTag { get; }

    /// <summary>The default the schema declares (proto2): a long (the bits of a uint64), double, bool, byte[] or
    /// <see cref="PbEnumValue"/>; none when it declares none.</summary>
    public object? Declared { get; }

    /// <summary>What an integer field takes from scripts: a 32-bit kind its range (an enum a signed 32-bit number),
    /// a 64-bit one any Lua integer (an unsigned one its bits).</summary>
    public long Minimum { get; }
    public long Maximum { get; }

    /// <summary>The scalar kind ("int32", "string", ...) or the full name of the message or enum.</summary>
    public string TypeName { get; }

    public bool IsMessage => Kind is FieldType.Message or FieldType.Group;

    public string Label => IsRepeated ? IsPacked ? "packed" : "repeated" : IsRequired ? "required" : "optional";
}

internal sealed class PbOneof(string name, int index, int nameSlot)
{
    public string Name { get; } = name;

    /// <summary>1-based, in declaration order among the message's real oneofs.</summary>
    public int Index { get; } = index;

    public int NameSlot { get; } = nameSlot;

    public List<PbField> Fields { get; } = [];
}
