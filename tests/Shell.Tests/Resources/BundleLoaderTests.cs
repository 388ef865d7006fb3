using System.IO.Compression;
using Halyard.Host.Bundles;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class BundleLoaderTests(SampleContent sample) : IClassFixture<SampleContent>
{
    [Fact]
    public void Bundle_keys_are_lower_case_with_the_extension_appended_only_when_missing()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var first = AssetBundleLoader.Load("UIAtlas/Atlas_Common", null, LoaderMode.Sync)!;
        var second = AssetBundleLoader.Load("uiatlas/atlas_common.ab", null, LoaderMode.Sync)!;

        Assert.Same(first, second);
        Assert.Equal("uiatlas/atlas_common.ab", first.Url);
        Assert.True(first.IsSuccess);
        Assert.Equal("uiatlas/atlas_common.ab", first.Bundle!.Name);
        Assert.Same(first.Bundle, AssetBundle.FindLoaded("uiatlas/atlas_common"));
    }

    [Fact]
    public void A_synchronous_load_waits_for_a_dependency_that_is_loading_asynchronously()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var dependency = AssetBundleLoader.Load("ui/main", null, LoaderMode.Async)!;
        var calls = new List<string>();
        var scene = AssetBundleLoader.Load("scenes/sample", (ok, _) => calls.Add("scene:" + ok), LoaderMode.Sync)!;

        Assert.False(dependency.IsCompleted);
        Assert.False(scene.IsCompleted);
        Assert.Equal("scenes/sample.ab", dependency.dependFrom);
        scope.StepUntil(() => scene.IsCompleted);
        Assert.True(dependency.IsSuccess);
        Assert.Equal(["scene:True"], calls);
    }

    [Fact]
    public void Disposing_a_bundle_releases_each_dependency_once_and_the_next_pass_disposes_them()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var scene = AssetBundleLoader.Load("scenes/sample", null, LoaderMode.Sync)!;
        var dependency = AssetBundleLoader.Load("ui/main", null, LoaderMode.Sync)!;
        Assert.Equal(2, ABManager.GetRefCount<AssetBundleLoader>("ui/main.ab"));
        dependency.Release();

        scene.Release();
        ABManager.DoGarbageCollect();
        Assert.Null(AssetBundle.FindLoaded("scenes/sample.ab"));
        Assert.Equal(0, ABManager.GetRefCount<AssetBundleLoader>("ui/main.ab"));
        Assert.Equal(1, ABManager.GetCount<AssetBundleLoader>());
        Assert.NotNull(AssetBundle.FindLoaded("ui/main.ab"));
        Assert.Contains("Unload:scenes/sample.ab", scope.Lines.Messages());

        ABManager.DoGarbageCollect();
        Assert.Equal(0, ABManager.GetCount<AssetBundleLoader>());
        Assert.Null(AssetBundle.FindLoaded("ui/main.ab"));
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_bundle_disposed_while_its_dependency_loads_gives_back_its_bundle_and_dependency_when_it_ends(LoaderMode mode)
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var dependency = AssetBundleLoader.Load("ui/main", null, LoaderMode.Async)!;
        var scene = AssetBundleLoader.Load("scenes/sample", null, mode)!;
        scene.Release();
        ABManager.DoGarbageCollect();
        Assert.Equal(1, ABManager.GetCount<AssetBundleLoader>());

        scope.StepUntil(() => dependency.IsCompleted && scene.IsCompleted);
        Assert.Null(AssetBundle.FindLoaded("scenes/sample.ab"));
        Assert.Equal(1, ABManager.GetRefCount<AssetBundleLoader>("ui/main.ab"));
        var again = AssetBundleLoader.Load("scenes/sample", null, LoaderMode.Sync)!;
        Assert.True(again.IsSuccess);
    }

    public enum Damage { Truncated, NotAZip, IndexNamesMissingEntry }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.NotAZip)]
    [InlineData(Damage.IndexNamesMissingEntry)]
    public void A_damaged_bundle_fails_its_load_and_leaves_the_rest_intact(Damage damage)
    {
        var package = sample.CopyPackage();
        var platform = Path.GetFileName(sample.Result.BundlesFolder);
        Spoil(Path.Combine(package, "Bundles", platform, "ui", "main.ab"), StringZipEncryption.GetABOffset("main.ab", 23), damage);
        using var scope = new ContentScope(package);
        var good = AssetBundleLoader.Load("uiatlas/atlas_common", null, LoaderMode.Sync)!;

        var calls = new List<bool>();
        var bad = AssetBundleLoader.Load("ui/main", (ok, _) => calls.Add(ok), LoaderMode.Sync)!;

        Assert.Equal([false], calls);
        Assert.True(bad.IsError);
        Assert.True(scope.LoggedError("assetBundle is NULL: ui/main.ab"));
        Assert.True(good.IsSuccess);
        Assert.False(good.Bundle!.IsUnloaded);
        Assert.Equal(2, ABManager.GetCount<AssetBundleLoader>());
        Assert.True(AssetBundleLoader.Load("materials/blur", null, LoaderMode.Sync)!.IsSuccess);
    }

    private static void Spoil(string file, int offset, Damage damage)
    {
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(file, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case Damage.NotAZip:
                File.WriteAllBytes(file, [.. bytes[..offset], .. "this is no archive at all"u8]);
                break;
            case Damage.IndexNamesMissingEntry:
                using (var zip = new MemoryStream())
                {
                    zip.Write(bytes, offset, bytes.Length - offset);
                    using (var archive = new ZipArchive(zip, ZipArchiveMode.Update, leaveOpen: true))
                        archive.GetEntry("main.prefab")!.Delete();
                    File.WriteAllBytes(file, [.. bytes[..offset], .. zip.ToArray()]);
                }
                break;
        }
    }

    [Fact]
    public void A_forced_manifest_preload_unloads_the_previous_manifest_bundle_first()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        var platform = VResourceModule.GetBuildPlatformName();
        AssetBundleLoader.PreLoadManifest(false);
        var before = AssetBundle.FindLoaded(platform)!;
        AssetBundleLoader.PreLoadManifest(false);
        Assert.Same(before, AssetBundle.FindLoaded(platform));

        AssetBundleLoader.PreLoadManifest(true);
        Assert.True(before.IsUnloaded);
        Assert.NotSame(before, AssetBundle.FindLoaded(platform));
        Assert.NotNull(AssetBundleLoader.Manifest);
    }

    private string PackageWithoutManifest()
    {
        var package = sample.CopyPackage();
        var platform = Path.GetFileName(sample.Result.BundlesFolder);
        File.Delete(Path.Combine(package, "Bundles", platform, platform));
        return package;
    }

    [Fact]
    public void Without_a_manifest_bundle_the_preload_asserts_and_every_bundle_load_fails()
    {
        using var scope = new ContentScope(PackageWithoutManifest());

        var e = Assert.Throws<AssertFailedException>(() => AssetBundleLoader.PreLoadManifest(true));
        Assert.Equal($"Assert Failed! load manifest ab error path:Bundles/{VResourceModule.GetBuildPlatformName()}/{VResourceModule.GetBuildPlatformName()} (in neither the data folder nor the package)", e.Message);
        var loader = AssetBundleLoader.Load("ui/main", null, LoaderMode.Sync)!;
        Assert.True(loader.IsError);
    }

    [Fact]
    public void Without_a_manifest_bundle_the_first_load_finishes_failed_with_its_callback_and_a_retry_fails_again()
    {
        using var scope = new ContentScope(PackageWithoutManifest());

        var calls = new List<bool>();
        var first = AssetBundleLoader.Load("ui/main", (ok, _) => calls.Add(ok), LoaderMode.Sync)!;
        Assert.Equal([false], calls);
        Assert.True(first.IsCompleted && first.IsError);
        Assert.True(scope.LoggedError("Assert Failed! load manifest ab error"));

        var retry = AssetBundleLoader.Load("ui/main", (ok, _) => calls.Add(ok), LoaderMode.Async)!;
        scope.StepUntil(() => retry.IsCompleted);
        Assert.Same(first, retry);
        Assert.Equal([false, false], calls);
        Assert.Equal(2, ABManager.GetRefCount<AssetBundleLoader>("ui/main.ab"));
    }

    [Fact]
    public void Bundles_under_ui_write_no_cost_record()
    {
        using var scope = new ContentScope(sample.PackageFolder);
        AppConfig.IsSaveCostToFile = true;
        AssetBundleLoader.Load("ui/main", null, LoaderMode.Sync);
        AssetBundleLoader.Load("materials/blur", null, LoaderMode.Sync);
        LogFileRecorder.CloseStream();

        var rows = Directory.EnumerateFiles(scope.DataFolder, "profiler_loadab_*.csv").SelectMany(File.ReadAllLines).ToList();
        Assert.Contains(rows, r => r.StartsWith("materials/blur.ab,", StringComparison.Ordinal));
        Assert.DoesNotContain(rows, r => r.StartsWith("ui/", StringComparison.Ordinal));
    }
}
