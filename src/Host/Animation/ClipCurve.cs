/*
 * Samples a curve of timed keys and writes the result into one component of a scene object's
 * position, scale, rotation or colour. Apply finds the target through ClipPaths, gets the value
 * from Evaluate, then reads the current vector or colour, swaps one component and writes it back,
 * so curves for different axes of one object combine. ClipPaths also resolves the object parameter
 * of clip events.
 */
using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Animation;

/// <summary>What a clip curve moves.</summary>
public enum ClipProperty
{
    AnchoredPositionX, AnchoredPositionY,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>
    /// Keep these three adjacent and in this order: Apply subtracts LocalEulerX to get the axis
    /// number.
    /// </summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>
/// One animated value: the object at <see cref="Path"/> below the animated object ("" for itself), the property,
/// and keys of (time, value), straight lines between them and the end values held outside them.
/// </summary>
public sealed class ClipCurve
{
    /// <summary>
    /// Sorted by time and never empty; Evaluate relies on both.
    /// </summary>
    private readonly (float Time, float Value)[] _keys;

    public ClipCurve(string path, ClipProperty property, IEnumerable<(float Time, float Value)> keys)
    {
        // The sort is stable, so keys sharing a time keep the order they were given in, which
        // decides the value at a jump.
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public ClipProperty Property { get; }

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            // With keys (1, 0), (2, 5), (2, 9), time 2 stops at the first key of the pair and
            // gives 5; anything later starts from 9.
            if (time > t1) continue;
            var (t0, v0) = _keys[i - 1];
            // Keys (1, 10) and (3, 20) at time 1.5 give 10 + 10 * 0.5 / 2 = 12.5.
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }

    internal void Apply(SceneObject root, float time)
    {
        var target = ClipPaths.Find(root, Path);
        // A path that leads nowhere skips this curve without an error; the lookup is repeated on
        // every call.
        if (target is null) return;
        var v = Evaluate(time);
        var t = target.Transform;
        switch (Property)
        {
            // Without a RectTransform the guard fails, no other case matches and nothing is
            // written.
            case ClipProperty.AnchoredPositionX when target.RectTransform is { } r: r.AnchoredPosition = r.AnchoredPosition with { X = v }; break;
            case ClipProperty.AnchoredPositionY when target.RectTransform is { } r: r.AnchoredPosition = r.AnchoredPosition with { Y = v }; break;
            case ClipProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case ClipProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case ClipProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case ClipProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case ClipProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case ClipProperty.LocalScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            // The difference is 0, 1 or 2 for X, Y or Z.
            case ClipProperty.LocalEulerX or ClipProperty.LocalEulerY or ClipProperty.LocalEulerZ: SetEuler(t, Property - ClipProperty.LocalEulerX, v); break;
            // The guard covers all four channels, so an object without a Graphic is left alone.
            case ClipProperty.ColorR or ClipProperty.ColorG or ClipProperty.ColorB or ClipProperty.ColorA when target.GetComponent<Graphic>() is { } g:
                g.Color = Property switch
                {
                    ClipProperty.ColorR => g.Color with { R = v },
                    ClipProperty.ColorG => g.Color with { G = v },
                    ClipProperty.ColorB => g.Color with { B = v },
                    _ => g.Color with { A = v },
                };
                break;
        }
    }

    private static void SetEuler(Transform t, int axis, float degrees)
    {
        // The other two angles come from the current rotation, so each axis curve builds on what
        // the previous one wrote.
        var euler = Tweens.EulerAngles.FromQuaternion(t.LocalRotation);
        euler = axis switch { 0 => euler with { X = degrees }, 1 => euler with { Y = degrees }, _ => euler with { Z = degrees } };
        t.LocalRotation = Tweens.EulerAngles.ToQuaternion(euler);
    }
}

/// <summary>Objects below an animated object by a path of child names separated by "/".</summary>
internal static class ClipPaths
{
    public static SceneObject? Find(SceneObject root, string? path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return root;
        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            t = t.Find(name);
            // For "a/b", a missing "a" ends the search before "b" is tried.
            if (t is null) return null;
        }
        return t.SceneObject;
    }
}
