using System.Numerics;

namespace Halyard.Host.Particles;

/// <summary>
/// Emits and moves particles: a steady rate and timed bursts per cycle of <see cref="Duration"/>, each particle
/// born at the object's position with the start values, flying into a cone around the object's up axis, pulled
/// down by gravity and tinted over its life. Time runs at the frame's scaled time times <see cref="SimulationSpeed"/>.
/// A stopped system emits no more but lets its particles live out; a restart begins again at time 0 with none.
/// Its <see cref="ParticleSystemRenderer"/> draws it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Gravity at a modifier of 1, in world units per second squared.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private Random _random = new();
    private bool _started;

    /// <summary>Seconds of one cycle; bursts and the end of a one-shot system are measured in it.</summary>
    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5;
    public float StartSpeed { get; set; } = 5;
    public float StartSize { get; set; } = 1;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies <see cref="Gravity"/>; 0 lets particles fly straight.</summary>
    public float GravityModifier { get; set; }
    public float SimulationSpeed { get; set; } = 1;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10;
    public List<ParticleBurst> Bursts { get; set; } = [];
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Half-angle in degrees of the cone around the object's up axis particles leave in; 0 is straight up.</summary>
    public float ShapeAngle { get; set; } = 25;
    /// <summary>What the start colour is multiplied by at the end of a life, blended from white over it (alpha 0 fades out).</summary>
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;
    /// <summary>Speeds, sizes and gravity are in the object's own units, not world units: moves and drawn sizes
    /// follow the scale of the transforms above it as it is now, as a system inside a growing window needs.</summary>
    public bool ScaleWithHierarchy { get; set; } = true;
    /// <summary>Non-zero gives the same particles on every run.</summary>
    public int RandomSeed { get; set; }

    [Templates.NotAuthored] public bool IsPlaying { get; private set; }
    [Templates.NotAuthored] public bool IsEmitting { get; private set; }
    /// <summary>Seconds into the current cycle.</summary>
    [Templates.NotAuthored] public float Time => _time;
    [Templates.NotAuthored] public int ParticleCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>The particle's colour now: its start colour tinted by its age.</summary>
    public Color ColorOf(in Particle p)
    {
        var t = p.LifeFraction;
        var e = ColorOverLifetimeEnd;
        var s = p.StartColor;
        return new Color(s.R * Lerp(1, e.R, t), s.G * Lerp(1, e.G, t), s.B * Lerp(1, e.B, t), s.A * Lerp(1, e.A, t));
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !_started) Play(false);
    }

    /// <summary>Plays from where it stands (from 0 after a stop); with children, every system below too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system._started = true;
            if (!system.IsEmitting && !system.IsPlaying) system.Rewind();
            system.IsPlaying = system.IsEmitting = true;
        }
    }

    /// <summary>Stops emitting; the particles already out live out their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren)) system.IsEmitting = false;
    }

    /// <summary>Drops every particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren)) system.ParticleCount = 0;
    }

    /// <summary>Back to time 0 with no particles, playing.</summary>
    public void Restart(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system._started = true;
            system.Rewind();
            system.ParticleCount = 0;
            system.IsPlaying = system.IsEmitting = true;
        }
    }

    /// <summary>This system and, with children, every system below it, inactive ones included.</summary>
    public List<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void Rewind()
    {
        _time = 0;
        _emitDebt = 0;
        _nextBurst = 0;
        if (RandomSeed != 0) _random = new Random(RandomSeed);
    }

    protected internal override void Update() => Simulate(Runtime.Time.DeltaTime * SimulationSpeed);

    /// <summary>Moves the system on by <paramref name="seconds"/> of its own time.</summary>
    public void Simulate(float seconds)
    {
        if (!IsPlaying || seconds <= 0) return;
        Age(seconds);
        if (IsEmitting) Emit(seconds);
        if (!IsEmitting && ParticleCount == 0) IsPlaying = false;
    }

    private void Age(float seconds)
    {
        var pull = new Vector3(0, -Gravity * GravityModifier * seconds, 0);
        var scale = HierarchyScale;
        var kept = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += pull;
            p.Position += p.Velocity * (scale * seconds);
            _particles[kept++] = p;
        }
        ParticleCount = kept;
    }

    private void Emit(float seconds)
    {
        var end = _time + seconds;
        _emitDebt += EmissionRate * seconds;
        var steady = (int)_emitDebt;
        _emitDebt -= steady;
        for (var i = 0; i < steady; i++) Spawn();
        var sorted = Bursts.Count > 1 && !IsSorted() ? Bursts.OrderBy(b => b.Time).ToList() : Bursts;
        while (true)
        {
            for (; _nextBurst < sorted.Count && sorted[_nextBurst].Time < Math.Min(end, Duration); _nextBurst++)
                for (var i = 0; i < sorted[_nextBurst].Count; i++) Spawn();
            if (end < Duration) break;
            if (!Looping)
            {
                IsEmitting = false;
                end = Duration;
                break;
            }
            end -= Duration;
            _nextBurst = 0;
            if (Duration <= 0) break;
        }
        _time = end;
    }

    private bool IsSorted()
    {
        for (var i = 1; i < Bursts.Count; i++)
            if (Bursts[i].Time < Bursts[i - 1].Time) return false;
        return true;
    }

    private void Spawn()
    {
        if (ParticleCount >= MaxParticles) return;
        if (ParticleCount == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        _particles[ParticleCount++] = new Particle
        {
            Position = Transform.Position,
            Velocity = ConeDirection(up) * StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
            StartColor = StartColor,
        };
    }

    /// <summary>A random direction within <see cref="ShapeAngle"/> of <paramref name="axis"/>.</summary>
    private Vector3 ConeDirection(Vector3 axis)
    {
        var tilt = (float)_random.NextDouble() * ShapeAngle * MathF.PI / 180;
        var turn = (float)_random.NextDouble() * MathF.Tau;
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        var across = side * MathF.Cos(turn) + other * MathF.Sin(turn);
        return Vector3.Normalize(axis * MathF.Cos(tilt) + across * MathF.Sin(tilt));
    }

    /// <summary>World units per unit of the system's speeds and sizes.</summary>
    public float HierarchyScale => ScaleWithHierarchy ? MathF.Abs(Transform.LossyScale.X) : 1;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
