using Halyard.Host;
using Vantor.UI;

namespace Halyard;

/// <summary>The window root above an object: the nearest parent carrying the window's asset component.</summary>
internal static class WindowScale
{
    /// <summary>Scales at or below this count as a window scaled away (popped out); the keepers stop following it.</summary>
    public const float Vanished = 0.002f;

    public static Transform? RootAbove(Transform transform) =>
        transform.Parent?.SceneObject.GetComponentInParent<UIWindowAsset>(includeInactive: true)?.Transform;
}
