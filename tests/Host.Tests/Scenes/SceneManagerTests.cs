/*
 * Checks how scenes from a scene bundle held in memory open, close and fail. The constructor
 * writes and loads one bundle with four scenes: two that open, one whose JSON is cut off and one
 * whose component throws while it is built. Tests open and close scenes through SceneManager, then
 * step the host, because asynchronous work finishes only as frames run. Open scenes, roots and log
 * lines are all read from the running host, so every test starts from a new scope and disposes it
 * at the end.
 */
using System.Text;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Scenes;

namespace Halyard.Host.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the host exists by the time
    /// the bundle is loaded.
    /// </summary>
    private readonly HostScope _scope = new();

    public SceneManagerTests()
    {
        var writer = new BundleWriter("scenes/two.ab");
        writer.AddScene("battle", "battle.scene", Encoding.UTF8.GetBytes("""{ "roots": [ { "name": "Field" }, { "name": "Sky", "children": [ { "name": "Sun" } ] } ] }"""));
        writer.AddScene("town", "town.scene", Encoding.UTF8.GetBytes("""{ "roots": [ { "name": "Square" } ] }"""));
        // The JSON ends right after the name key. The bundle still loads with this scene in it,
        // and the failure comes only when the scene is opened.
        writer.AddScene("broken", "broken.scene", Encoding.UTF8.GetBytes("""{ "roots": [ { "name": """));
        writer.AddScene("exploding", "exploding.scene", Encoding.UTF8.GetBytes(
            """{ "roots": [ { "name": "Mine", "components": [ { "type": "Halyard.Host.Tests.Scenes.Exploding", "fields": { "Fuse": 1 } } ] } ] }"""));
        AssetBundle.LoadFromMemory(writer.ToBytes(0));
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Read afresh from the host on each use. Roots already destroyed are left out, so the lists
    /// compared below hold live objects only.
    /// </summary>
    private static IEnumerable<string> Roots => HostRuntime.Current.Scene.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name);

    [Fact]
    public void Scenes_open_additively_and_close_by_name_on_the_next_frame()
    {
        var boot = new SceneObject("Boot");
        Assert.True(AssetBundle.AllLoaded.Single().IsSceneBundle);
        // The bundle stores this scene as "battle", so the lookup has to ignore case.
        var battle = SceneManager.OpenScene("Battle")!;
        Assert.Equal(["Field", "Sky"], battle.Roots.Select(r => r.Name));
        var opening = SceneManager.OpenSceneAsync("town");
        Assert.False(opening.IsDone);
        _scope.Host.StepUntil(() => opening.IsDone);
        Assert.Equal(["Boot", "Field", "Sky", "Square"], Roots);

        var closing = SceneManager.CloseSceneAsync("battle");
        // Asking for the close changes nothing yet; the scene stays loaded until the next step.
        Assert.True(battle.IsLoaded);
        _scope.Host.Step();
        Assert.True(closing.IsDone);
        Assert.False(battle.IsLoaded);
        Assert.Equal(["Boot", "Square"], Roots);
        Assert.Equal(["town"], SceneManager.OpenScenes.Select(s => s.Name));
        // Boot was made in code and belongs to neither scene, so closing one must leave it alive.
        Assert.False(boot.IsDestroyed);
    }

    [Fact]
    public void A_single_open_keeps_only_what_is_kept_across_scene_changes()
    {
        var kept = new SceneObject("Kept");
        kept.MarkKeepAcrossSceneChanges();
        new SceneObject("Boot");
        var town = SceneManager.OpenScene("town")!;
        // This root belongs to a scene. Once marked it outlives that scene, so Square stays while
        // "town" leaves the open scenes.
        town.Roots[0].MarkKeepAcrossSceneChanges();

        SceneManager.OpenScene("battle", SceneOpenMode.Single);

        // Kept roots come first, in the order they were marked, then the roots of the new scene.
        // Boot was not marked and is gone.
        Assert.Equal(["Kept", "Square", "Field", "Sky"], Roots);
        Assert.Equal(["Kept", "Square"], SceneManager.KeptAcrossSceneChanges.Select(r => r.Name));
        Assert.Equal(["battle"], SceneManager.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_scene_no_loaded_bundle_holds_is_reported()
    {
        Assert.Null(SceneManager.OpenScene("moon"));
        Assert.Contains("scene 'moon' is in no loaded scene bundle", _scope.Lines.Messages(LogType.Error));
        SceneManager.CloseSceneAsync("moon");
        _scope.Host.Step();
        Assert.Contains("scene 'moon' is not open", _scope.Lines.Messages(LogType.Warning));
    }

    [Fact]
    public void A_damaged_scene_fails_its_open_with_a_log_line_in_both_modes()
    {
        Assert.Null(SceneManager.OpenScene("broken"));
        var opening = SceneManager.OpenSceneAsync("broken");
        _scope.Host.StepUntil(() => opening.IsDone);
        Assert.Empty(Roots);
        // Each mode logs the failure once, hence two lines for two attempts.
        Assert.Equal(2, _scope.Lines.Messages(LogType.Error).Count(m => m.Contains("scene 'broken' does not load")));
    }

    [Fact]
    public void A_scene_whose_build_throws_fails_its_open_in_both_modes_and_the_asynchronous_one_ends()
    {
        Assert.Null(SceneManager.OpenScene("exploding"));
        var opening = SceneManager.OpenSceneAsync("exploding");
        // A failed open still has to reach IsDone, or code waiting on it would never go on.
        _scope.Host.StepUntil(() => opening.IsDone);

        Assert.Null(opening.Scene);
        Assert.Empty(Roots);
        Assert.Empty(SceneManager.OpenScenes);
        Assert.Equal(2, _scope.Lines.Messages(LogType.Error).Count(m => m == "scene 'exploding' does not open: InvalidOperationException: boom"));
    }

    [Fact]
    public void Closing_by_handle_closes_that_scene_and_not_an_earlier_one_of_the_same_name()
    {
        var first = SceneManager.OpenScene("town")!;
        var second = SceneManager.OpenScene("town")!;

        // Both scenes are named "town", so only the handle can tell them apart.
        var closing = SceneManager.CloseSceneAsync(second);
        _scope.Host.Step();
        Assert.Same(second, closing.Scene);
        Assert.False(second.IsLoaded);
        Assert.Equal([first], SceneManager.OpenScenes);
        Assert.Equal(["Square"], first.Roots.Select(r => r.Name));

        // The handle is now stale. Closing it again must end in a warning and must not fall back
        // to the name, which would close the first scene.
        SceneManager.CloseSceneAsync(second);
        _scope.Host.Step();
        Assert.Equal([first], SceneManager.OpenScenes);
        Assert.Contains("scene 'town' is not open", _scope.Lines.Messages(LogType.Warning));
    }
}

/// <summary>A component that cannot be created: building a scene that holds it fails outside the template checks.</summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The scene sets this to 1, so the member must exist: an unknown field would be reported as a
    /// template error and the constructor's exception would not be what is tested.
    /// </summary>
    public int Fuse { get; set; }
}
