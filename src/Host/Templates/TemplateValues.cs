namespace Halyard.Host.Templates;

/// <summary>
/// Authored or captured values that hold collections and records stay in this neutral form until an instance
/// is made, because their typed slots could not hold the <see cref="ObjectReference"/>s inside them yet.
/// </summary>
internal abstract record CompositeValue;

internal sealed record ArrayValue(Type ElementType, object?[] Items) : CompositeValue;

/// <summary>A list; <see cref="ListType"/> is the concrete list type to create.</summary>
internal sealed record ListValue(Type ListType, object?[] Items) : CompositeValue;

internal sealed record DictionaryValue(Type DictionaryType, (object Key, object? Value)[] Entries) : CompositeValue;

/// <summary>A nested value record (class or struct) by its members.</summary>
internal sealed record RecordValue(Type Type, (ComponentMember Member, object? Value)[] Members) : CompositeValue;
