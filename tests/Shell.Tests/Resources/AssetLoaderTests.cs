/*
 * Loads assets from built content packages and checks what the loaders hand out, how they share
 * and count bundles, and what they log on failure. Each test opens a ContentScope over a package
 * folder, mostly that of the shared sample, before its first load. A synchronous load has called
 * back by the time Load returns, while an asynchronous one completes only as the scope steps host
 * frames. Reference counts and the registry of atlases sit in the static ABManager, where the
 * tests read them; sprites in templates find their atlas through that registry.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class AssetLoaderTests(SampleContent sample) : IClassFixture<SampleContent>
{
    [Fact]
    public void A_synchronous_atlas_load_calls_back_at_once_with_the_renamed_atlas()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        SpriteAtlas? atlas = null;
        var loader = AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => atlas = ok ? a as SpriteAtlas : null, LoaderMode.Sync, "atlas")!;

        Assert.NotNull(atlas);
        // The tag is the bare atlas name, whereas the asset's Name ends in the bundle path.
        Assert.Equal("atlas_common", atlas!.Tag);
        Assert.Equal(["button", "frame", "star", "tip"], atlas.GetSprites().Select(s => s.SpriteName).Order());
        Assert.EndsWith("~uiatlas/atlas_common.ab", atlas.Name, StringComparison.Ordinal);
        Assert.Equal(new System.Numerics.Vector4(14, 14, 14, 14), atlas.GetSprite("frame")!.Border);
        Assert.Equal(1, ABManager.GetRefCount<AssetBundleLoader>("uiatlas/atlas_common.ab"));

        // The path alone decides which loader is found: the second load asks for "prefab" and
        // still gets the first loader with its atlas.
        var asPrefab = AssetFileLoader.Load("uiatlas/atlas_common", null, LoaderMode.Sync, "prefab")!;
        Assert.Same(loader, asPrefab);
        Assert.Same(atlas, asPrefab.Asset);
    }

    [Fact]
    public void The_sample_window_loads_asynchronously_instantiates_and_binds_its_sprites_late()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        // The window's sprites name their atlas, and are looked up in this registry under the bare
        // name, so the atlas is registered before the window is instantiated.
        AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => { if (ok) ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)a!; }, LoaderMode.Sync, "atlas");
        var loader = AssetFileLoader.Load("ui/main", null, LoaderMode.Async, "prefab")!;
        // No frame has been stepped yet, so an asynchronous load cannot be complete here.
        Assert.False(loader.IsCompleted);
        scope.StepUntil(() => loader.IsCompleted);
        var template = Assert.IsType<Template>(loader.Asset);

        var window = template.Instantiate();
        Assert.Equal("Main", window.Name);
        var title = window.Transform.Find("Frame")!.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Halyard 欢迎你", title.Content);
        Assert.Same(Font.BuiltIn("Arial.ttf"), title.Font);
        var frame = window.Transform.Find("Frame")!.SceneObject.GetComponent<Image>()!;
        var star = window.Transform.Find("Frame")!.Find("Star")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(("frame", "star"), (frame.Sprite!.SpriteName, star.Sprite!.SpriteName));
        // Compares by reference: the window must draw from the texture of the registered atlas and
        // not from a second copy of it.
        Assert.Same(ABManager.SpriteAtlases["atlas_common"].GetSprite("star")!.Texture, star.Sprite.Texture);
        Assert.NotNull(window.GetComponent<Canvas>());
    }

    [Fact]
    public void Typed_loaders_hand_out_materials_sounds_and_single_sprites()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        object? material = null, clip = null;
        // No frames are stepped in this test, so these callbacks have to run within the calls for
        // the assertions below to find their values.
        VAssetsLoader.LoadMaterial("materials/blur", (_, m) => material = m);
        AudioClipLoader.LoadAudioClip("sounds/click", (_, c) => clip = c);
        Sprite? star = null, frame = null;
        var starLoader = VSpriteAtlasLoader.Load("uiatlas/atlas_common", "star", (_, s) => star = s);
        var frameLoader = VSpriteAtlasLoader.Load("uiatlas/atlas_common", "frame", (_, s) => frame = s);

        Assert.Equal("Custom/GaussianBlurShader", Assert.IsType<Material>(material).ShaderName);
        Assert.Equal(2f, ((Material)material!).GetFloat("_BlurSize"));
        Assert.Equal((1, 22050), (Assert.IsType<AudioClip>(clip).Channels, ((AudioClip)clip!).Frequency));
        // Both sprites come from one atlas path, so they share one loader, and that loader holds
        // the underlying asset loader once, however many sprites were asked for.
        Assert.Same(starLoader, frameLoader);
        Assert.Equal(("star", "frame"), (star!.SpriteName, frame!.SpriteName));
        Assert.Equal(1, ABManager.GetRefCount<AssetFileLoader>("uiatlas/atlas_common.ab"));
    }

    [Fact]
    public void The_world_map_render_texture_loads_by_its_mixed_case_name()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var loader = AssetFileLoader.Load("MapGround/WorldMapTexture", null, LoaderMode.Sync, "renderTexture")!;
        var settings = Assert.IsType<RenderTextureDescriptor>(loader.Asset);
        Assert.Equal((1024, 1024, 0), (settings.Width, settings.Height, settings.Depth));
        // The loader's Url keeps the case it was asked with, while the bundle is counted under the
        // lower-case path. A count looked up with the wrong case would miss it.
        Assert.Equal("MapGround/WorldMapTexture.ab", loader.Url);
        Assert.Equal(1, ABManager.GetRefCount<AssetBundleLoader>("mapground/worldmaptexture.ab"));
    }

    [Fact]
    public void An_asset_missing_from_its_bundle_fails_and_a_missing_bundle_fails_first()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var calls = new List<bool>();
        // The bundle exists but holds a sound, so asking for an atlas fails at the asset step. The
        // load of "ui/none" below fails earlier, at the bundle step, and logs a different message.
        var wrongKind = AssetFileLoader.Load("sounds/click", (ok, _) => calls.Add(ok), LoaderMode.Sync, "atlas")!;
        Assert.True(wrongKind.IsError);
        Assert.True(scope.LoggedError("Asset is NULL: sounds/click.ab"));

        AssetFileLoader.Load("ui/none", (ok, _) => calls.Add(ok), LoaderMode.Sync, "prefab");
        Assert.True(scope.LoggedError("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: ui/none.ab"));
        // Each failed load calls back exactly once, with false, so callers are not left waiting.
        Assert.Equal([false, false], calls);
        Assert.Equal(0, ABManager.GetRefCount<AssetBundleLoader>("ui/none.ab"));
    }

    [Fact]
    public void A_retry_of_a_missing_asset_holds_its_bundle_once_and_every_release_gives_it_back()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        // This fails because the bundle has no atlas, yet the failed loader is kept and keeps its
        // hold on the bundle. The retry gets the same loader, and the bundle count must stay at 1.
        var first = AssetFileLoader.Load("sounds/click", null, LoaderMode.Sync, "atlas")!;
        var retry = AssetFileLoader.Load("sounds/click", null, LoaderMode.Sync, "atlas")!;
        Assert.Same(first, retry);
        Assert.True(retry.IsError);
        Assert.Equal(1, ABManager.GetRefCount<AssetBundleLoader>("sounds/click.ab"));

        // Two loads need two releases. If the retry had taken a second hold on the bundle, it
        // would still be loaded after Collect.
        first.Release();
        retry.Release();
        VResourceModule.Collect();
        Assert.Null(Halyard.Host.Bundles.AssetBundle.FindLoaded("sounds/click.ab"));
        Assert.Equal(0, ABManager.GetLoaderCount());
    }

    [Fact]
    public void Disposing_an_asset_loader_gives_back_its_bundle_which_destroys_the_asset_on_its_own_disposal()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var loader = AssetFileLoader.Load("materials/blur", null, LoaderMode.Sync)!;
        var material = loader.Asset!;

        // Disposes the asset loader at once, which drops the bundle's count to 0 but does not
        // unload it. The material belongs to the bundle, so it lives until the collection below
        // disposes that too.
        loader.Release(gcNow: true);
        Assert.False(material.IsDestroyed);
        Assert.Equal(0, ABManager.GetRefCount<AssetBundleLoader>("materials/blur.ab"));
        ABManager.DoGarbageCollect();
        Assert.True(material.IsDestroyed);
        Assert.Equal(0, ABManager.GetLoaderCount());
    }

    [Fact]
    public void Sprites_of_a_built_template_bind_late_to_the_registered_common_atlas()
    {
        // The random suffix keeps this source folder apart from others under the shared sample
        // root.
        var source = Path.Combine(sample.Root, "late-" + Guid.NewGuid().ToString("N"));
        var atlasFolder = Path.Combine(source, "bundles", "uiatlas", "atlas_common.atlas");
        Directory.CreateDirectory(atlasFolder);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SampleContent.SourceFolder, "bundles", "uiatlas", "atlas_common.atlas")))
            File.Copy(file, Path.Combine(atlasFolder, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(source, "bundles", "ui"));
        // The prefab refers to its sprite only by sprite and atlas name. The atlas name must equal
        // the registry key used further down, or the icon would stay unbound.
        File.WriteAllText(Path.Combine(source, "bundles", "ui", "badge.prefab"),
            """{ "name": "Badge", "components": [ { "type": "Gauge", "fields": { "Icon": { "$sprite": "star", "atlas": "atlas_common" } } } ] }""");
        var package = Path.Combine(source, "Package");
        Assert.True(DevTool.Content.ContentBuilder.Build(new DevTool.Content.ContentBuildOptions(source, package)).Succeeded);
        using var scope = new ContentScope(package);
        _ = VResourceModule.Instance;

        var badge = ((Template)AssetFileLoader.Load("ui/badge", null, LoaderMode.Sync, "prefab")!.Asset!).Instantiate();
        var icon = badge.GetComponent<Gauge>()!.Icon!;
        // With the atlas not yet registered, instantiating still succeeds: the icon exists as an
        // unbound sprite and the missing atlas is only logged.
        Assert.False(icon.IsBound);
        Assert.True(scope.LoggedError("not load spriteAtlas atlas_common"));

        // As game start does: the common atlas goes into the registry under its bare name.
        AssetFileLoader.Load("uiatlas/atlas_common", (ok, a) => { if (ok) ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)a!; }, LoaderMode.Sync, "atlas");
        var later = ((Template)AssetFileLoader.Load("ui/badge", null, LoaderMode.Sync, "prefab")!.Asset!).Instantiate().GetComponent<Gauge>()!.Icon!;
        // A later instance gets the very same sprite object, so binding it once serves both
        // badges.
        Assert.Same(icon, later);
        // Registering the atlas does not bind the sprite by itself; that happens as host time
        // passes, which the next step provides.
        Assert.False(later.IsBound);
        scope.Host.StepSeconds(1.1);
        var atlas = ABManager.SpriteAtlases["atlas_common"];
        // Once bound, the sprite points at the atlas page itself and takes over the rectangle of
        // "star".
        Assert.Same(atlas.Pages[0], later.Texture);
        Assert.Equal(atlas.GetSprite("star")!.Rect, later.Rect);
        Assert.Equal(new System.Numerics.Vector2(32, 32), later.NativeSize);
    }

    [Fact]
    public void A_font_bundle_loads_as_a_font()
    {
        var source = Path.Combine(sample.Root, "fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(source, "bundles", "fonts"));
        // The source file has a capital letter, but the font is loaded by the lower-case path and
        // its name starts in lower case as well.
        File.Copy(Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[0]), Path.Combine(source, "bundles", "fonts", "Body.ttf"));
        var package = Path.Combine(source, "Package");
        Assert.True(DevTool.Content.ContentBuilder.Build(new DevTool.Content.ContentBuildOptions(source, package)).Succeeded);
        using var scope = new ContentScope(package);

        var font = Assert.IsType<Font>(AssetFileLoader.Load("fonts/body", null, LoaderMode.Sync, "fnt")!.Asset);
        Assert.True(font.HasGlyph('A'));
        Assert.StartsWith("body", font.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_bundles_assets_come_from_the_resources_folder_beside_the_package()
    {
        // The resources folder is created beside the package, so the test uses a copy and leaves
        // the shared sample's surroundings alone.
        var package = sample.CopyPackage();
        var resources = Path.Combine(Path.GetDirectoryName(package)!, ResourcesFolder.FolderName);
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        File.Copy(Path.Combine(SampleContent.SourceFolder, "bundles/materials/blur.mat"), Path.Combine(resources, "ui", "look.mat"));
        using var scope = new ContentScope(package);
        // Has to be set before the first load, since it decides whether loaders go to bundles or
        // to the resources folder.
        AppConfig.IsLoadAssetBundle = false;

        var loader = AssetFileLoader.Load("ui/look", null, LoaderMode.Sync, "Material")!;
        var material = Assert.IsType<Material>(loader.Asset);
        // No bundle loader at all may exist, which shows that the material came from the loose
        // file.
        Assert.Equal(0, ABManager.GetCount<AssetBundleLoader>());
        AssetFileLoader.Load("ui/none", null, LoaderMode.Sync, "prefab");
        Assert.True(scope.LoggedError("Asset is NULL(from Resources Folder): ui/none"));

        // With no bundle owning the material, disposing its loader destroys it directly, unlike
        // the bundled case, where it outlives the loader.
        loader.Release(gcNow: true);
        Assert.True(material.IsDestroyed);
        Directory.Delete(resources, recursive: true);
    }

    /// <summary>A window backend with a few shaders of its own.</summary>
    private sealed class ShaderBackend(params string[] shaders) : Halyard.Host.Rendering.IRenderBackend
    {
        public int ScreenWidth => 576;
        public int ScreenHeight => 1024;
        /// <summary>
        /// Searches the host's default names together with those passed to the constructor, and
        /// returns the name as listed there, which may differ in case from the one asked for.
        /// </summary>
        public string? FindShader(string shaderName) => Halyard.Host.Rendering.ShaderNames.Match(shaderName, Halyard.Host.Rendering.ShaderNames.Defaults.Concat(shaders));
        public void Render(HostRuntime runtime) { }
    }

    /// <summary>
    /// The rows cover an exact name, a name that differs only in case and takes the client's
    /// spelling, and an unknown name, which is left as it is and logged as a warning.
    /// </summary>
    [Theory]
    [InlineData("Custom/GaussianBlurShader", "Custom/GaussianBlurShader", false)]
    [InlineData("custom/gaussianblurshader", "Custom/GaussianBlurShader", false)]
    [InlineData("Custom/NoSuchShader", "Custom/NoSuchShader", true)]
    public void A_script_rebinds_a_bundle_materials_shader_to_the_clients_shader_of_that_name(string authored, string bound, bool warned)
    {
        using var scope = new ContentScope(sample.PackageFolder);
        scope.Runtime.Renderer = new ShaderBackend("Custom/GaussianBlurShader");
        Material? material = null;
        VAssetsLoader.LoadMaterial("materials/blur", (_, m) => material = (Material?)m);
        // Overwrites the name loaded from the bundle, so one sample material can serve all the
        // rows.
        material!.ShaderName = authored;
        var image = scope.Runtime.CreateObject("Backdrop").AddComponent<Image>();
        image.Material = material;
        using var lua = new LuaEnv();
        lua["Backdrop"] = image;

        // Calls the static method from Lua with the image as a global, the way a script reaches
        // it. The material is changed in place, so the reference held here shows the result.
        lua.DoString("CS.Halyard.AssetFileLoader.RefreshMaterialsShaders(Backdrop)", "test");

        Assert.Equal(bound, material.ShaderName);
        Assert.Equal(warned, scope.Warnings.Any(w => w.Contains($"the shader '{authored}' of material", StringComparison.Ordinal)));
    }
}
