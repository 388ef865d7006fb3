using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>A named group of objects that <see cref="RkSwitchEx"/> shows together.</summary>
public struct RkItemGroup
{
    public string name;
    public SceneObject[] items;
}

/// <summary>Shows the groups of one name and hides every other group; an object in both ends shown.</summary>
public class RkSwitchEx : Behaviour
{
    public RkItemGroup[] Groups = [];

    protected override void Start() => Log.Plain("RkSwitchEx:" + GetType().Name);

    public void Switch(string name)
    {
        if (Groups.Length == 0) return;
        foreach (var group in Groups)
            if (!string.Equals(group.name, name, StringComparison.Ordinal)) SetAll(group, false);
        foreach (var group in Groups)
            if (string.Equals(group.name, name, StringComparison.Ordinal)) SetAll(group, true);
    }

    private static void SetAll(RkItemGroup group, bool active)
    {
        foreach (var item in group.items ?? [])
            if (IsAlive(item)) item.SetActive(active);
    }
}
