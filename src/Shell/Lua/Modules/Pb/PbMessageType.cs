namespace Halyard;

/// <summary>A loaded message type. Its fields are filled in once every type of the schema exists, since
/// messages refer to each other (and to themselves).</summary>
internal sealed class PbMessageType(string fullName, string name, bool isMapEntry) : PbType(fullName, name)
{
    // Field numbers up to this are found by index; a sparse message with larger numbers uses the dictionary.
    private const int DenseNumbers = 1024;

    private PbField?[] _dense = [];
    private Dictionary<int, PbField> _sparse = [];

    public override string Kind => IsMapEntry ? "map" : "message";

    public bool IsMapEntry { get; } = isMapEntry;

    /// <summary>In field-number order, the order protoc writes them in.</summary>
    public IReadOnlyList<PbField> Fields { get; private set; } = [];

    public IReadOnlyList<PbOneof> Oneofs { get; private set; } = [];

    /// <summary>What pb.defaults holds and use_default_values fills in: every single field that is neither a
    /// message nor a member of a oneof.</summary>
    public IReadOnlyList<PbField> DefaultFields { get; private set; } = [];

    /// <summary>What auto_default_values fills in: the default fields without presence (proto3's plain fields).</summary>
    public IReadOnlyList<PbField> ImplicitFields { get; private set; } = [];

    /// <summary>How many keys a decoded table of the type may get: its fields and oneof names, within reason.</summary>
    public int TableSize { get; private set; }

    /// <summary>A map entry's key and value fields.</summary>
    public PbField Key => Fields[0];
    public PbField Value => Fields[1];

    public void Complete(IReadOnlyList<PbField> fields, IReadOnlyList<PbOneof> oneofs)
    {
        if (IsMapEntry && !(fields is [{ Number: 1, IsRepeated: false }, { Number: 2, IsRepeated: false }] && !fields[0].IsMessage))
            throw new InvalidDataException("a map entry must have a key field 1 and a value field 2");
        Fields = fields;
        Oneofs = oneofs;
        DefaultFields = fields.Where(f => !f.IsRepeated && !f.IsMessage && f.Oneof is null).ToList();
        ImplicitFields = DefaultFields.Where(f => !f.HasPresence).ToList();
        TableSize = Math.Min(fields.Count + oneofs.Count, 64);
        var maxDense = fields.Where(IsDense).Select(f => f.Number).DefaultIfEmpty(0).Max();
        _dense = new PbField?[maxDense + 1];
        foreach (var field in fields)
        {
            if (IsDense(field)) _dense[field.Number] = field;
            else _sparse[field.Number] = field;
        }
    }

    private static bool IsDense(PbField field) => field.Number is > 0 and <= DenseNumbers;

    public PbField? ByNumber(int number) =>
        (uint)number < (uint)_dense.Length ? _dense[number] : _sparse.GetValueOrDefault(number);

    public PbField? ByName(string name) => Fields.FirstOrDefault(f => f.Name == name);
}
