using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Templates;
using Vantor;
using Vantor.UI;

namespace Halyard.Bench;

/// <summary>
/// The first open of a sample window from its bundle (bundle read, template built, script run, "new", outlets,
/// "OnInit", placed, shown and "OnOpen" called) against opening the same bundle file and building its template
/// with the host directly. Every iteration destroys the window and collects its loaders first.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 30, invocationCount: 1)]
public class WindowFirstOpenBench
{
    private WindowBenchPackage _package = null!;

    [Params("MainMenu", "ShopView", "RewardPopup")]
    public string Window { get; set; } = "";

    [GlobalSetup]
    public void SetUp()
    {
        _package = new WindowBenchPackage();
        NormalUIManager.Instance.OpenWindow(Window, null, null);
    }

    [IterationSetup]
    public void Forget()
    {
        NormalUIManager.Instance.DestroyAllWindows();
        _package.Host.Step();
        ABManager.DoGarbageCollectAll();
    }

    [GlobalCleanup]
    public void TearDown() => _package.Dispose();

    [Benchmark(Baseline = true)]
    public string BundleAndTemplateOnly()
    {
        var relative = "ui/" + Window.ToLowerInvariant() + AppConfig.AssetBundleExt;
        var bundle = AssetBundle.LoadFromFile(VResourceModule.GetAbFullPath(relative)!, StringZipEncryption.GetABOffset(relative, 23))!;
        var root = ((Template)bundle.LoadAsset(Window, AssetKind.Template)!).Instantiate();
        bundle.Unload(false);
        root.DestroyImmediate();
        return root.Name;
    }

    [Benchmark]
    public bool FirstOpen()
    {
        NormalUIManager.Instance.OpenWindow(Window, null, null);
        return UIModule.Instance.IsOpen(Window);
    }
}
