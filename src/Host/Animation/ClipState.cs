namespace Halyard.Host.Animation;

/// <summary>
/// One named state of a <see cref="ClipPlayer"/>: its clip, how fast and how it plays, and where it is. The name is
/// the clip's name. Speed may be negative (the clip runs backwards) or 0 (it holds).
/// </summary>
public sealed class ClipState
{
    private float _speed = 1;

    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name => Clip.Name;
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    public ClipWrapMode WrapMode { get; set; }
    /// <summary>Seconds into the clip, within one pass of it.</summary>
    public float Time { get; set; }
    public float NormalizedTime { get => Time / Length; set => Time = value * Length; }
    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; internal set; }

    /// <summary>Non-finite values are ignored.</summary>
    public float Speed
    {
        get => _speed;
        set { if (float.IsFinite(value)) _speed = value; }
    }
}
