using Halyard.Host;

namespace Halyard;

/// <summary>
/// Keeps an object's on-screen scale between <see cref="Min"/> and <see cref="Max"/> times its window root's
/// scale, once the root was seen scaled below 0.002; while the root's x scale stays at or above that it leaves
/// the object alone.
/// </summary>
public class KeepScaleLimit : Behaviour
{
    public float Max = 1;
    public float Min = 1;
    public float _parentScale = 1;
    public Transform? _parent;

    protected override void Awake() => _parent = WindowScale.RootAbove(Transform);

    protected override void Update()
    {
        if (_parentScale > WindowScale.Vanished)
        {
            if (!IsAlive(_parent)) return;
            _parentScale = _parent!.LocalScale.X;
            if (_parentScale >= WindowScale.Vanished) return;
        }
        var s = Transform.LossyScale.X;
        if (s == 0) return;
        float target;
        if (s > Max * _parentScale) target = Max;
        else if (s < Min * _parentScale) target = Min;
        else return;
        Transform.LocalScale *= target * _parentScale / s;
    }
}
