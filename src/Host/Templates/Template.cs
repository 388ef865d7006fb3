namespace Halyard.Host.Templates;

/// <summary>
/// An object template (a window, a tile, an item): a tree of scene objects as authored. Each instance is a
/// deep copy whose references to the template's own objects point at the instance's copies.
/// </summary>
public sealed class Template : HostObject
{
    public Template(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    public TemplateNode Root { get; }

    /// <summary>A new instance under <paramref name="parent"/> (or at the scene root), keeping the authored local placement.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Instantiation.Build(Name, Root, parent);
}
