using Halyard.Host;

namespace Halyard;

/// <summary>Shows one of a set of objects: those authored in <see cref="Items"/>, or the object's direct children when none is.</summary>
public class RkSwitch : Behaviour
{
    public SceneObject[] Items = [];

    /// <summary>Activates exactly <paramref name="obj"/> among the set; one not in the set leaves every one inactive.</summary>
    public void Switch(SceneObject? obj)
    {
        foreach (var item in Set()) item.SetActive(item == obj);
    }

    public void SetActive(bool active)
    {
        foreach (var item in Set()) item.SetActive(active);
    }

    private IEnumerable<SceneObject> Set() =>
        Items.Length > 0 ? Items.Where(IsAlive) : Transform.Children.Select(c => c.SceneObject).ToArray();
}
