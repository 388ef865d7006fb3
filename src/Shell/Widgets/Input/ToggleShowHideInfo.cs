using Halyard.Host;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>One toggle and the objects it shows while on (<see cref="showArr"/>) and while off (<see cref="hideArr"/>).</summary>
public class ToggleShowHideInfo
{
    public Toggle? toggle;
    public SceneObject[] showArr = [];
    public SceneObject[] hideArr = [];

    internal void Apply()
    {
        if (toggle is null || !HostObject.IsAlive(toggle)) return;
        var on = toggle.IsOn;
        foreach (var obj in showArr) obj.SetActiveX(on);
        foreach (var obj in hideArr) obj.SetActiveX(!on);
    }
}
