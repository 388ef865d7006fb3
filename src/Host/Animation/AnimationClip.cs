namespace Halyard.Host.Animation;

/// <summary>Whether a clip stops at its end or starts over.</summary>
public enum ClipWrapMode { Once, Loop }

/// <summary>
/// A clip: how long it lasts, whether it loops, the curves it moves the animated object (or objects below it)
/// with, and the events it raises at given times. Made by <see cref="AnimationClipFile"/> from content, or in code.
/// </summary>
public sealed class AnimationClip : HostObject
{
    public AnimationClip(string name, float length, ClipWrapMode wrapMode, IReadOnlyList<ClipCurve> curves, IReadOnlyList<ClipEvent> events)
    {
        if (!float.IsFinite(length) || length <= 0) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than 0 seconds");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
        Curves = curves;
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    public float Length { get; }
    public ClipWrapMode WrapMode { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<ClipEvent> Events { get; }

    /// <summary>Puts every curve's value at <paramref name="time"/> (seconds into the clip) on the objects below <paramref name="root"/>.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var curve in Curves) curve.Apply(root, time);
    }
}

/// <summary>
/// An event of a clip: at <see cref="Time"/> seconds the player calls the method named <see cref="Function"/> on
/// the animated object's components, with the parameter that method takes (none, the text, the whole number,
/// the number, or the object at <see cref="ObjectPath"/> below the animated object).
/// </summary>
public sealed record ClipEvent(float Time, string Function, string StringParameter = "", int IntParameter = 0, float FloatParameter = 0, string? ObjectPath = null);
