using System.Runtime.CompilerServices;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Scenes;

public enum SceneOpenMode
{
    /// <summary>Adds the scene's objects to what is open.</summary>
    Additive,
    /// <summary>Closes every open scene and destroys every root object not kept across scene changes first.</summary>
    Single,
}

/// <summary>
/// The scenes of the current runtime: opened by name from a loaded scene bundle, closed by name or by handle. Objects
/// created outside any scene form the boot scene; those marked to be kept survive a single-mode open.
/// </summary>
public static class SceneManager
{
    private static readonly ConditionalWeakTable<HostRuntime, List<LoadedScene>> Scenes = new();

    private static List<LoadedScene> Open => Scenes.GetOrCreateValue(HostRuntime.Current);

    public static IReadOnlyList<LoadedScene> OpenScenes => Open.ToList();

    public static LoadedScene? GetScene(string name) => Open.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Root objects that survive scene changes.</summary>
    public static IReadOnlyList<SceneObject> KeptAcrossSceneChanges =>
        HostRuntime.Current.Scene.Roots.Where(r => r.KeepAcrossSceneChanges).ToList();

    /// <summary>Opens the scene now; none (logged) when no loaded bundle has it or it does not read.</summary>
    public static LoadedScene? OpenScene(string sceneName, SceneOpenMode mode = SceneOpenMode.Additive)
    {
        var roots = ReadScene(sceneName);
        return roots is null ? null : Build(sceneName, roots, mode);
    }

    /// <summary>Reads the scene on a worker thread and builds it on the main thread at the start of a later frame.</summary>
    public static SceneOperation OpenSceneAsync(string sceneName, SceneOpenMode mode = SceneOpenMode.Additive)
    {
        var runtime = HostRuntime.Current;
        var operation = new SceneOperation();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            IReadOnlyList<TemplateNode>? roots = null;
            // Whatever goes wrong, the operation must end, and nothing may escape onto the pool thread.
            try { roots = ReadScene(sceneName); }
            catch (Exception e) { HostLog.Exception(e, $"scene '{sceneName}' does not load"); }
            operation.Report(0.9f);
            runtime.MainThread.Post(() => operation.Finish(roots is null ? null : Build(sceneName, roots, mode)));
        });
        return operation;
    }

    /// <summary>Closes the first open scene of that name at the start of the next frame.</summary>
    public static SceneOperation CloseSceneAsync(string sceneName) => CloseLater(() => GetScene(sceneName), sceneName);

    /// <summary>
    /// Closes exactly this scene at the start of the next frame. Scenes opened twice from one bundle share a
    /// name, so whoever opened one closes it by its handle, not by the name.
    /// </summary>
    public static SceneOperation CloseSceneAsync(LoadedScene scene) => CloseLater(() => Open.Contains(scene) ? scene : null, scene.Name);

    private static SceneOperation CloseLater(Func<LoadedScene?> find, string sceneName)
    {
        var operation = new SceneOperation();
        HostRuntime.Current.MainThread.Post(() =>
        {
            var scene = find();
            if (scene is null) HostLog.Warning($"scene '{sceneName}' is not open");
            else Close(scene);
            operation.Finish(scene);
        });
        return operation;
    }

    private static IReadOnlyList<TemplateNode>? ReadScene(string sceneName)
    {
        var bundle = AssetBundle.AllLoaded.FirstOrDefault(b => b.SceneNames.Contains(sceneName, StringComparer.OrdinalIgnoreCase));
        if (bundle is null)
        {
            HostLog.Error($"scene '{sceneName}' is in no loaded scene bundle");
            return null;
        }
        return bundle.ReadScene(sceneName);
    }

    private static LoadedScene? Build(string sceneName, IReadOnlyList<TemplateNode> roots, SceneOpenMode mode)
    {
        if (mode == SceneOpenMode.Single) CloseEverything();
        var scene = new LoadedScene(sceneName);
        // Whatever building throws, the opening ends (a posted build that threw would leave its operation running for ever).
        var built = DamagedInput.Guard(() =>
            {
                foreach (var root in roots) scene.AddRoot(Instantiation.Build(sceneName, root, parent: null));
                return scene;
            },
            e => $"scene '{sceneName}' does not open: {DamagedInput.Describe(e)}",
            scene.DestroyRoots);
        if (built is not null) Open.Add(built);
        return built;
    }

    private static void Close(LoadedScene scene)
    {
        scene.DestroyRoots();
        Open.Remove(scene);
    }

    private static void CloseEverything()
    {
        foreach (var scene in Open.ToList()) Close(scene);
        foreach (var root in HostRuntime.Current.Scene.Roots.ToList())
            if (!root.KeepAcrossSceneChanges) root.DestroyImmediate();
    }
}
