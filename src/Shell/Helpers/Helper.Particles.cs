using System.Numerics;
using Halyard.Host;
using Halyard.Host.Particles;
using Halyard.Host.Tweens;

namespace Halyard;

/// <summary>Playing, tinting, ordering and aiming particle effects.</summary>
public static partial class Helper
{
    /// <summary>The sorting order of its renderer and of the active renderers below it.</summary>
    public static void SetParticleOrder(ParticleSystem p, int order)
    {
        foreach (var renderer in p.SceneObject.GetComponentsInChildren<ParticleSystemRenderer>()) renderer.SortingOrder = order;
        if (p.GetComponent<ParticleSystemRenderer>() is { } own) own.SortingOrder = order;
    }

    /// <summary>The sorting order of the systems on and below <paramref name="obj"/>, inactive ones included.</summary>
    public static void SetParticleOrder_Go(SceneObject obj, int order)
    {
        foreach (var system in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer) renderer.SortingOrder = order;
    }

    public static void SetParticleStartA(ParticleSystem p, float a) => p.StartColor = p.StartColor with { A = a };

    /// <summary>Kept for the scripts that call it; effects stop on their own.</summary>
    public static void StopParticle(ParticleSystem p, float t) { }

    /// <summary>Plays the effect again from its start, tinted (when any of r, g, b is above 0), at <paramref name="speed"/>, drawn at <paramref name="order"/>.</summary>
    public static void PlayPartical(ParticleSystem p, float r, float g, float b, float speed, bool withChild, int order)
    {
        p.Restart(false);
        if (p.GetComponent<ParticleSystemRenderer>() is { } own) own.SortingOrder = order;
        var tint = r > 0 || g > 0 || b > 0;
        if (withChild)
        {
            foreach (var renderer in p.SceneObject.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true)) renderer.SortingOrder = order;
            p.Stop(true);
            var alpha = p.StartColor.A;
            foreach (var system in p.Systems(true))
            {
                if (tint) system.StartColor = new Color(r, g, b, alpha);
                system.SimulationSpeed = speed;
            }
        }
        else
        {
            p.Stop(false);
        }
        if (tint) p.StartColor = new Color(r, g, b, p.StartColor.A);
        p.SimulationSpeed = speed;
        p.Play(withChild);
    }

    public static Tween ParticleTweenColor(ParticleSystem p, float to, float t) =>
        Tweens.To(() => p.StartColor.A, a => p.StartColor = p.StartColor with { A = a }, to, t).SetTarget(p);

    /// <summary>Aims the energy effect below <paramref name="tr"/> at <paramref name="target"/> and returns its flight time.</summary>
    public static float SetFlyEnergy(Transform tr, Transform target, float speed, float c)
    {
        var system = tr.SceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)
                     ?? throw new InvalidOperationException($"{tr.SceneObject.Name} has no particle system below it");
        var d = Vector3.Distance(tr.Position, target.Position);
        system.StartLifetime = d / c;
        AxisLookAt(tr, target.Position, -Vector3.UnitY);
        system.SimulationSpeed = speed;
        return d / c / speed;
    }

    /// <summary>Stretches a beam effect from <paramref name="root"/> to <paramref name="target"/>.</summary>
    public static void SetChildFlash(Transform root, Transform eff, Transform ball1, Transform ball2, Transform flash, Transform target)
    {
        eff.Position = (root.Position + target.Position) / 2;
        eff.LocalPosition -= new Vector3(0, 0, 1);
        var current = Vector3.Distance(ball1.Position, ball2.Position);
        if (current > 0)
        {
            var ratio = Vector3.Distance(root.Position, target.Position) / current;
            eff.LocalScale *= ratio;
            flash.LocalScale = flash.LocalScale with { Z = flash.LocalScale.Z * ratio };
        }
        var along = target.Position - root.Position;
        var degrees = MathF.Atan2(-along.X, along.Y);
        eff.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees);
        ball1.Position = root.Position;
        ball2.Position = target.Position;
        ball2.LocalPosition -= new Vector3(0, 0, 10);
    }

    /// <summary>Fades the material of the first particle renderer below <paramref name="obj"/>.</summary>
    public static Tween MaterialFade(SceneObject obj, float end, float duration)
    {
        var material = obj.GetComponentsInChildren<ParticleSystemRenderer>().Select(r => r.Material).FirstOrDefault(m => m is not null)
                       ?? throw new InvalidOperationException($"no renderer with a material below {obj.Name}");
        return material.TweenAlpha(end, duration);
    }
}
