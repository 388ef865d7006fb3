using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// A manual-clock host with its own document (hot-update) and app (packaged) folders, the test script set
/// copied into the app copy's "Lua/", a fresh Lua module, and the host log captured.
/// </summary>
internal sealed class LuaFixture : IDisposable
{
    // The common scope under the fixture's own names, which the Lua tests use throughout.
    private readonly HostScope _scope = new(root => new HostPlatform { PersistentDataPath = DataIn(root), StreamingAssetsPath = AppIn(root) });

    /// <param name="nativeRaise">False for a runtime that raises through Lua wrappers, as where the native
    /// trampolines are missing.</param>
    public LuaFixture(bool nativeRaise = true)
    {
        // Engines, singletons and caches of earlier tests (a quit application among them) are reset by the scope.
        LuaModule.CacheMode = false;
        var scripts = Path.Combine(AppContext.BaseDirectory, "Scripts");
        foreach (var file in Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(AppFolder, "Lua", Path.GetRelativePath(scripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        LuaNativeRaise.Use = nativeRaise;
        LuaModule.CreateInstance();
        Module = LuaModule.Instance!;
        Env = Module.ENV;
    }

    public string Root => _scope.Root;
    public string DataFolder => DataIn(Root);
    public string AppFolder => AppIn(Root);
    public ManualHost Host => _scope.Host;
    public MemoryLogSink Log => _scope.Lines;
    public LuaModule Module { get; }
    public LuaEnv Env { get; }

    /// <summary>Writes a file under the app copy, or under the document copy (the hot-update folder).</summary>
    public void WriteFile(string relativePath, string text, bool inDocument = false) =>
        WriteFile(relativePath, System.Text.Encoding.UTF8.GetBytes(text), inDocument);

    public void WriteFile(string relativePath, byte[] bytes, bool inDocument = false)
    {
        var root = inDocument ? Path.Combine(DataFolder, "ResData") : AppFolder;
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes a packaged bundle of one text asset, and the platform manifest listing the given bundles.</summary>
    public void WriteTextBundle(string bundle, string asset, string text, params string[] allBundles)
    {
        var folder = "Bundles/" + VResourceModule.GetBuildPlatformName() + "/";
        var writer = new BundleWriter(bundle + ".ab");
        writer.AddAsset(asset, AssetKind.Text, asset + ".txt", System.Text.Encoding.UTF8.GetBytes(text));
        WriteFile(folder + bundle + ".ab", writer.ToBytes(StringZipEncryption.GetABOffset(bundle + ".ab", 23)));
        var manifest = new BundleWriter(VResourceModule.GetBuildPlatformName());
        manifest.AddAsset(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.EntryName,
            new BundleManifest(allBundles.Append(bundle).Distinct().Select(b => new BundleManifest.Entry(b + ".ab", "0", [])).ToList()).ToBytes());
        WriteFile(folder + VResourceModule.GetBuildPlatformName(), manifest.ToBytes(0));
    }

    public object?[] Run(string code) => Env.DoString(code, "test");

    public object? Eval(string code) => Run(code) is [var single] ? single : throw new InvalidOperationException("expected one result");

    /// <summary>The error a chunk raised, as the calling C# code sees it.</summary>
    public LuaScriptException Fails(string code) => Assert.Throws<LuaScriptException>(() => Run(code));

    public IEnumerable<string> Lines(LogType type) => Log.Messages(type);

    private static string DataIn(string root) => Path.Combine(root, "data");
    private static string AppIn(string root) => Path.Combine(root, "package");

    public void Dispose()
    {
        LuaModule.CacheMode = false;
        Env.Dispose();
        _scope.Dispose();
    }
}
