namespace Halyard;

/// <summary>A message or enum type scripts name: by its full name with the leading dot (".pkg.Msg") or without.</summary>
internal abstract class PbType(string fullName, string name)
{
    /// <summary>The full name with the leading dot, as descriptors refer to types.</summary>
    public string FullName { get; } = fullName;

    public string Name { get; } = name;

    /// <summary>"message", "map" (a map's entry type) or "enum".</summary>
    public abstract string Kind { get; }
}
