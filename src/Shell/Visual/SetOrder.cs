using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// On a nested canvas of a window: each time it is enabled it waits until the window's canvas has been given its
/// sorting order, then draws one above it.
/// </summary>
public class SetOrder : Behaviour
{
    protected override void OnEnable() => StartRoutine(FollowWindow());

    private IEnumerator FollowWindow()
    {
        var window = Transform.Parent?.SceneObject.GetComponentInParent<NormalUISetting>(includeInactive: true)?.GetComponent<Canvas>();
        var own = GetComponent<Canvas>();
        if (window is null || own is null) yield break;
        yield return Wait.Until(() => !IsAlive(window) || window.SortingOrder > 0);
        if (IsAlive(window)) own.SortingOrder = window.SortingOrder + 1;
    }
}
