namespace Halyard.Host.Scenes;

/// <summary>A scene opened from a scene bundle: its name and the root objects it created.</summary>
public sealed class LoadedScene
{
    private readonly List<SceneObject> _roots = new();

    internal LoadedScene(string name) => Name = name;

    public string Name { get; }
    /// <summary>True from opening until closing.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects still alive and not moved to the keep-across-scene-changes set.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots.Where(r => HostObject.IsAlive(r) && !r.KeepAcrossSceneChanges).ToList();

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void DestroyRoots()
    {
        foreach (var root in Roots) root.DestroyImmediate();
        _roots.Clear();
        IsLoaded = false;
    }
}
