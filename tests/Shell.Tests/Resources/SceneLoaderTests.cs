using Halyard.Host.Bundles;
using Halyard.Host.Assets;
using Halyard.Host.Scenes;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class SceneLoaderTests(SampleContent sample) : IClassFixture<SampleContent>
{
    [Fact]
    public void A_synchronous_load_of_a_loaded_bundle_opens_the_scene_before_it_returns()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        AssetBundleLoader.Load("scenes/sample", null, LoaderMode.Sync);
        var calls = new List<bool>();
        var loader = SceneLoader.Load("scenes/sample", calls.Add, LoaderMode.Sync)!;

        Assert.Equal([true], calls);
        Assert.Equal("sample", loader.SceneName);
        var scene = SceneManager.GetScene("sample")!;
        var root = Assert.Single(scene.Roots);
        Assert.Equal("SampleScene", root.Name);
        var placed = root.GetComponent<RkInstantiate>()!;
        Assert.Equal("Main", placed.Content!.Name);
        Assert.Same(root.Transform, placed.Content.Transform.Parent);
    }

    [Fact]
    public void The_next_load_closes_the_previous_scene_and_loaders_are_never_shared()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        // The scene's window binds its sprites to the common atlas, which the game registers at its start.
        AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => { if (ok) ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)a!; }, LoaderMode.Sync, "atlas");
        var first = SceneLoader.Load("scenes/sample", null, LoaderMode.Async)!;
        scope.StepUntil(() => first.IsCompleted);
        var firstRoot = SceneManager.GetScene("sample")!.Roots.Single();

        var second = SceneLoader.Load("scenes/sample", null, LoaderMode.Async)!;
        Assert.NotSame(first, second);
        scope.StepUntil(() => second.IsCompleted);
        scope.Step(2);

        Assert.True(second.IsSuccess);
        Assert.True(firstRoot.IsDestroyed);
        Assert.Single(SceneManager.OpenScenes);
        Assert.Equal(0, ABManager.GetCount<SceneLoader>());

        SceneLoader.UnloadPreScene();
        scope.Step(2);
        Assert.Empty(SceneManager.OpenScenes);
        SceneLoader.UnloadPreScene();
        Assert.False(scope.LoggedError(""));
    }

    [Fact]
    public void A_scene_unloaded_while_it_opens_does_not_stay_open()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => { if (ok) ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)a!; }, LoaderMode.Sync, "atlas");
        var calls = new List<bool>();
        var loader = SceneLoader.Load("scenes/sample", calls.Add, LoaderMode.Async)!;
        // Unload in the frames between the bundle being there and the scene having been read.
        scope.StepUntil(() => AssetBundle.AllLoaded.Any(b => b.SceneNames.Contains("sample")));
        scope.Step(1);
        SceneLoader.UnloadPreScene();
        scope.StepUntil(() => loader.IsCompleted);
        scope.Step(2);

        Assert.Equal([false], calls);
        Assert.Empty(SceneManager.OpenScenes);
    }

    [Fact]
    public void A_loader_that_finishes_after_a_newer_one_of_the_same_path_closes_its_own_scene_only()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => { if (ok) ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)a!; }, LoaderMode.Sync, "atlas");
        var older = SceneLoader.Load("scenes/sample", null, LoaderMode.Async)!;
        // One frame after its bundle is there, the older loader reads its scene on a worker; the scene is built on a later frame.
        var bundle = ABManager.GetTypeDict(typeof(AssetFileLoader))["scenes/sample.ab"];
        scope.StepUntil(() => bundle.IsCompleted);
        scope.Step();
        var newer = SceneLoader.Load("scenes/sample", null, LoaderMode.Sync)!;
        Assert.True(newer.IsSuccess);
        var newerScene = SceneManager.GetScene("sample")!;

        scope.StepUntil(() => older.IsCompleted);
        scope.Step(2);
        Assert.True(newer.IsSuccess);
        Assert.False(older.IsSuccess);
        Assert.Equal([newerScene], SceneManager.OpenScenes);
        Assert.True(newerScene.IsLoaded);
        Assert.All(newerScene.Roots, r => Assert.False(r.IsDestroyed));
    }

    [Fact]
    public void A_bundle_that_holds_no_scene_fails_the_assertion_and_still_ends_the_load()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var calls = new List<bool>();
        var loader = SceneLoader.Load("materials/blur", calls.Add, LoaderMode.Sync)!;

        Assert.Equal([false], calls);
        Assert.True(loader.IsCompleted);
        Assert.True(scope.LoggedError("Assert Failed! [SceneLoader]materials/blur is not a scene bundle"));
        Assert.Empty(SceneManager.OpenScenes);
    }

    [Fact]
    public void A_scene_whose_bundle_is_missing_reports_failure()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var calls = new List<bool>();
        SceneLoader.Load("scenes/none", calls.Add, LoaderMode.Sync);
        Assert.Equal([false], calls);
        Assert.True(scope.LoggedError("[SceneLoader]Load SceneLoader Failed(Error) when Finished: scenes/none"));
        Assert.Empty(SceneManager.OpenScenes);
    }
}
