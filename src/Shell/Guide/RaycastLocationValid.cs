using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// While enabled, lets every pointer hit on its graphic through to what lies below and tells the scripts each
/// time (so the action runs on every hit test that reaches the graphic); otherwise the graphic blocks as usual.
/// </summary>
public class RaycastLocationValid : Behaviour, ICanvasRaycastFilter
{
    public Action? action;
    public bool enable;

    public void SetAction(Action? callback) => action = callback;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!SceneObject.ActiveInHierarchy || !enable) return true;
        action?.Invoke();
        return false;
    }
}
