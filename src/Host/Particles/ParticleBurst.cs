namespace Halyard.Host.Particles;

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public record struct ParticleBurst(float Time, int Count);
