namespace Halyard.Host;

/// <summary>
/// Base of everything the host owns (scene objects, components, assets). A destroyed object
/// stays reachable through old references, so callers test <see cref="IsAlive"/> rather than null.
/// </summary>
public abstract class HostObject
{
    private static int _nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public virtual string Name { get; set; } = "";
    public bool IsDestroyed { get; internal set; }
    /// <summary>Authoring flags; diagnostics read them, nothing else does.</summary>
    public int HideFlags { get; set; }

    public static bool IsAlive(HostObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
