using Halyard.Host;

namespace Halyard;

/// <summary>
/// Keeps an object at <see cref="Scale"/> times its window root's scale on screen. While the window root's x
/// scale is at or above 0.002 it leaves the object alone; once the root was seen scaled below that (a pop-up
/// scaled to nothing), it keeps the object at the scale it last knew.
/// </summary>
public class KeepScale : Behaviour
{
    public float Scale = 1;
    public float _parentScale = 1;

    protected override void Update()
    {
        float v;
        if (_parentScale > WindowScale.Vanished)
        {
            if (WindowScale.RootAbove(Transform) is not { } root) return;
            _parentScale = root.LocalScale.X;
            if (_parentScale >= WindowScale.Vanished) return;
            v = Scale * _parentScale;
        }
        else v = _parentScale;
        var world = Transform.LossyScale.X;
        if (world == v || world == 0) return;
        Transform.LocalScale *= Scale * _parentScale / world;
    }
}
