using System.Security.Cryptography;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;

namespace Halyard.DevTool.Content;

/// <summary>
/// Builds the package's "Bundles/&lt;platform&gt;/" folder from a content source: checks every asset by decoding
/// it, checks what the assets name (bundles, atlases, sprites), derives each bundle's dependencies, rejects
/// cycles, writes the bundles with their leading bytes and the manifest bundle named after the platform.
/// Everything is built in a temporary folder beside the target and moved in place only when complete.
/// </summary>
public static class ContentBuilder
{
    private const int MinimumDataOffset = 23;

    static ContentBuilder()
    {
        // Templates name components of the shell too; its assembly must be loaded for their names to resolve.
        _ = typeof(RkInstantiate).Assembly;
    }

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        var problems = new List<string>();
        var bundlesFolder = Path.Combine(options.Out, Vantor.AppConfig.StreamingBundlesFolderName, options.Platform);
        var sources = ContentSource.Scan(options.Source, problems);
        SettingTableCheck.Run(options.Source, problems);
        var compiled = new Dictionary<string, (BundleSource Source, List<CompiledAsset> Assets, RecordingLookup Lookup)>();
        foreach (var bundle in sources)
        {
            var lookup = new RecordingLookup();
            var assets = bundle.Assets.Select(a => AssetCompiler.Compile(a, lookup, problems)).OfType<CompiledAsset>().ToList();
            compiled[bundle.Name] = (bundle, assets, lookup);
        }
        CheckAtlasTags(compiled.Values.SelectMany(c => c.Assets), problems);
        var catalogue = new ContentCatalogue(sources, compiled.Values.SelectMany(c => c.Assets));
        var dependencies = compiled.ToDictionary(c => c.Key, c => catalogue.CheckReferences(c.Value.Source, c.Value.Lookup, problems));
        var order = DependencyOrder.Sort(dependencies, problems);
        if (problems.Count > 0) return new ContentBuildResult(problems, bundlesFolder, []);

        var staging = Path.Combine(Path.GetDirectoryName(bundlesFolder)!, $".{options.Platform}.building-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(staging);
            var manifest = new List<BundleManifest.Entry>();
            foreach (var name in order)
            {
                var bytes = Write(name, compiled[name].Assets);
                var file = Path.Combine(staging, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
                manifest.Add(new BundleManifest.Entry(name, Convert.ToHexStringLower(MD5.HashData(bytes)), dependencies[name].Order(StringComparer.Ordinal).ToList()));
            }
            WriteManifestBundle(staging, options.Platform, manifest);
            Publish(staging, bundlesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(staging);
            return new ContentBuildResult([$"{bundlesFolder}: cannot write the bundles: {e.Message}"], bundlesFolder, []);
        }
        return new ContentBuildResult([], bundlesFolder, order);
    }

    private static void CheckAtlasTags(IEnumerable<CompiledAsset> assets, List<string> problems)
    {
        foreach (var same in assets.Where(a => a.AtlasTag is not null).GroupBy(a => a.AtlasTag!).Where(g => g.Count() > 1))
            problems.Add($"{string.Join(", ", same.Select(a => a.Source.RelativePath))}: duplicate atlas tag '{same.Key}'");
    }

    private static byte[] Write(string name, IReadOnlyList<CompiledAsset> assets)
    {
        var writer = new BundleWriter(name);
        foreach (var asset in assets)
        {
            var (mainEntry, mainBytes) = asset.Files.First(f => f.Entry == asset.MainEntry);
            if (asset.Source.IsScene) writer.AddScene(asset.Source.Name, mainEntry, mainBytes);
            else writer.AddAsset(asset.Source.Name, asset.Kind, mainEntry, mainBytes);
            foreach (var (entry, bytes) in asset.Files.Where(f => f.Entry != asset.MainEntry)) writer.AddFile(entry, bytes);
        }
        return writer.ToBytes(StringZipEncryption.GetABOffset(name, MinimumDataOffset));
    }

    /// <summary>The manifest bundle is read whole into memory by the client, so it has no leading bytes.</summary>
    private static void WriteManifestBundle(string folder, string platform, List<BundleManifest.Entry> entries)
    {
        var writer = new BundleWriter(platform);
        writer.AddAsset(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.EntryName, new BundleManifest(entries).ToBytes());
        File.WriteAllBytes(Path.Combine(folder, platform), writer.ToBytes(0));
    }

    private static void Publish(string staging, string target)
    {
        string? previous = null;
        if (Directory.Exists(target))
        {
            previous = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.old-{Guid.NewGuid():N}");
            Directory.Move(target, previous);
        }
        Directory.Move(staging, target);
        if (previous is not null) TryDelete(previous);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftover staging folders start with "." and are never read as bundles.
        }
    }
}
