namespace Halyard;

/// <summary>Which fields a decoded message gets when the bytes leave them out.</summary>
internal enum PbDefaultMode
{
    /// <summary>Fields without presence (proto3's plain fields) get their zero value; the rest stay nil.</summary>
    Auto,
    /// <summary>Only what the bytes hold.</summary>
    None,
    /// <summary>Every single field that is neither a message nor in a oneof gets its default.</summary>
    Copy,
    /// <summary>Nothing is filled in; the message's metatable reads missing fields from pb.defaults.</summary>
    Metatable,
}

/// <summary>The options pb.option switches, per runtime: one name sets one of them.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; private set; } = true;
    public bool Int64AsString { get; private set; }
    public PbDefaultMode Defaults { get; private set; } = PbDefaultMode.Auto;

    /// <summary>Whether fields without presence are written when they hold their default.</summary>
    public bool EncodeDefaults { get; private set; }

    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64AsString = false; break;
            case "int64_as_string": Int64AsString = true; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>The fields a decoded message of <paramref name="type"/> gets filled in.</summary>
    public IReadOnlyList<PbField> FilledFields(PbMessageType type) => Defaults switch
    {
        PbDefaultMode.Auto => type.ImplicitFields,
        PbDefaultMode.Copy => type.DefaultFields,
        _ => [],
    };
}
