namespace Halyard;

/// <summary>A loaded enum: its values in declaration order, and where the runtime's string table keeps their
/// names and the name-to-number table that encoding looks names up in.</summary>
internal sealed class PbEnumType(string fullName, string name, IReadOnlyList<PbEnumValue> values, int lookupSlot) : PbType(fullName, name)
{
    private readonly Dictionary<int, PbEnumValue> _byNumber = FirstByNumber(values);

    public override string Kind => "enum";

    public IReadOnlyList<PbEnumValue> Values { get; } = values;

    /// <summary>Slot of the table {NAME = number} in the runtime's string table.</summary>
    public int LookupSlot { get; } = lookupSlot;

    /// <summary>The value a missing field of this enum reads as: the first one declared.</summary>
    public PbEnumValue First => Values[0];

    /// <summary>With aliases, a number reads as the first name declared for it.</summary>
    public PbEnumValue? ByNumber(int number) => _byNumber.GetValueOrDefault(number);

    public PbEnumValue? ByName(string name) => Values.FirstOrDefault(v => v.Name == name);

    private static Dictionary<int, PbEnumValue> FirstByNumber(IReadOnlyList<PbEnumValue> values)
    {
        var map = new Dictionary<int, PbEnumValue>();
        foreach (var value in values) map.TryAdd(value.Number, value);
        return map;
    }
}

internal sealed record PbEnumValue(string Name, int Number, int NameSlot);
