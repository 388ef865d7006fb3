namespace Halyard.Host.Templates;

/// <summary>Keeps a public field or property out of templates and copies: runtime state, not authored data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute;
