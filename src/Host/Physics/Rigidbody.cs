namespace Halyard.Host.Physics;

/// <summary>
/// Marks an object as carrying a physics body. This host simulates no physics: the marker is what content
/// authors so that code asking whether an object has a body gets the answer the content means.
/// </summary>
public sealed class Rigidbody : Component;
