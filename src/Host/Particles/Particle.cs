using System.Numerics;

namespace Halyard.Host.Particles;

/// <summary>One live particle: its position in world space (it no longer follows its system once emitted), its
/// velocity and size in the system's own units.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}
