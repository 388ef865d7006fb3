using System.Numerics;

namespace Halyard.Host.Templates;

/// <summary>One scene object of a template: placement, flags, components with their values, children in order.</summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    /// <summary>A UI object: placed by anchors, pivot, anchored position and size delta instead of a position.</summary>
    public bool IsRect { get; init; }
    public Vector3 LocalPosition { get; init; }
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Vector3 LocalScale { get; init; } = Vector3.One;
    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; init; }
    public Vector2 SizeDelta { get; init; } = new(100, 100);
    public List<ComponentData> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

/// <summary>A component of a template node: its type (and the name it was authored by), enabled flag and member values.</summary>
public sealed class ComponentData(Type type, string name, bool enabled)
{
    public Type Type { get; } = type;
    public string Name { get; } = name;
    public bool Enabled { get; } = enabled;
    /// <summary>Values in the order they are applied, collections and records in their neutral form.</summary>
    internal List<(ComponentMember Member, object? Value)> Values { get; } = new();
}

/// <summary>
/// A reference to an object of the same template, kept as a child-index path from the root so that each
/// instance resolves it to its own copy. <see cref="ComponentIndex"/>: -1 the object itself, 0 its transform,
/// k its k-th authored component.
/// </summary>
public sealed record ObjectReference(int[] IndexPath, int ComponentIndex)
{
    public const int ObjectItself = -1;
    public const int TransformIndex = 0;
}
