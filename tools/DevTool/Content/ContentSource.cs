using Halyard.Host.Assets;

namespace Halyard.DevTool.Content;

/// <summary>One asset of a bundle as found in the source: a file, an atlas folder, or a scene file.</summary>
public sealed record AssetSource(string Name, string RelativePath, string FullPath, AssetKind Kind, bool IsScene)
{
    public bool IsAtlasFolder => Kind == AssetKind.SpriteAtlas && Directory.Exists(FullPath);
}

/// <summary>One bundle to build: its name (lower case, ".ab") and its assets.</summary>
public sealed record BundleSource(string Name, string RelativePath, IReadOnlyList<AssetSource> Assets);

/// <summary>
/// Reads the bundle layout of a content source's "bundles/" folder. Plain folders only group; every file in
/// them is a one-asset bundle named by its path without extension, a "NAME.atlas/" folder of PNG files is a
/// one-atlas bundle, and a "NAME.bundle/" folder is one bundle of all the files and atlas folders inside it.
/// Names are lower-cased, as bundle keys and asset names are.
/// </summary>
public static class ContentSource
{
    public const string BundlesFolder = "bundles";
    public const string AtlasSuffix = ".atlas";
    public const string BundleSuffix = ".bundle";

    public static IReadOnlyList<BundleSource> Scan(string sourceRoot, List<string> problems)
    {
        var root = Path.Combine(sourceRoot, BundlesFolder);
        var bundles = new List<BundleSource>();
        if (!Directory.Exists(root))
        {
            problems.Add($"{root}: the content source has no {BundlesFolder}/ folder");
            return bundles;
        }
        ScanGroup(root, root, bundles, problems);
        foreach (var same in bundles.GroupBy(b => b.Name).Where(g => g.Count() > 1))
            problems.Add($"{string.Join(", ", same.Select(b => b.RelativePath))}: duplicate bundle name '{same.Key}'");
        foreach (var bundle in bundles)
            if (FileListProblem(bundle.Name) is { } problem) problems.Add($"{bundle.RelativePath}: {problem}");
        return bundles.GroupBy(b => b.Name).Select(g => g.First()).ToList();
    }

    private static void ScanGroup(string root, string folder, List<BundleSource> into, List<string> problems)
    {
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (IsIgnored(file)) continue;
            var asset = Asset(root, file, problems);
            if (asset is not null) into.Add(new BundleSource(BundleName(root, file), asset.RelativePath, [asset]));
        }
        foreach (var sub in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            if (IsIgnored(sub)) continue;
            if (sub.EndsWith(BundleSuffix, StringComparison.OrdinalIgnoreCase)) into.Add(MultiAssetBundle(root, sub, problems));
            else if (sub.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase)) into.Add(new BundleSource(BundleName(root, sub), Relative(root, sub), [AtlasAsset(root, sub)]));
            else ScanGroup(root, sub, into, problems);
        }
    }

    private static BundleSource MultiAssetBundle(string root, string folder, List<string> problems)
    {
        var assets = new List<AssetSource>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            if (IsIgnored(entry)) continue;
            if (Directory.Exists(entry))
            {
                if (entry.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase)) assets.Add(AtlasAsset(root, entry));
                else problems.Add($"{Relative(root, entry)}: only files and {AtlasSuffix} folders can be inside a {BundleSuffix} folder");
                continue;
            }
            if (Asset(root, entry, problems) is { } asset) assets.Add(asset);
        }
        var bundle = new BundleSource(BundleName(root, folder), Relative(root, folder), assets);
        foreach (var same in assets.GroupBy(a => a.Name).Where(g => g.Count() > 1))
            problems.Add($"{string.Join(", ", same.Select(a => a.RelativePath))}: duplicate asset name '{same.Key}' in bundle '{bundle.Name}'");
        if (assets.Count == 0) problems.Add($"{bundle.RelativePath}: the bundle folder is empty");
        return bundle;
    }

    private static AssetSource AtlasAsset(string root, string folder) =>
        new(NameOf(folder), Relative(root, folder), folder, AssetKind.SpriteAtlas, IsScene: false);

    private static AssetSource? Asset(string root, string file, List<string> problems)
    {
        var relative = Relative(root, file);
        if (Path.GetExtension(file).Equals(AssetFileTypes.SceneExtension, StringComparison.OrdinalIgnoreCase))
            return new AssetSource(NameOf(file), relative, file, AssetKind.Any, IsScene: true);
        var kind = AssetFileTypes.KindOf(file);
        if (kind is null or AssetKind.Manifest or AssetKind.SpriteAtlas)
        {
            problems.Add($"{relative}: unknown content file type '{Path.GetExtension(file)}'");
            return null;
        }
        return new AssetSource(NameOf(file), relative, file, kind.Value, IsScene: false);
    }

    /// <summary>
    /// Why a bundle name cannot be a line of the file list that clients update from, which peers read as it is: a
    /// name with "/" as its second character (a one-letter top folder) or starting with "#" reads as a comment, and a
    /// "," ends the path field.
    /// </summary>
    private static string? FileListProblem(string name)
    {
        if (FileListText.IsComment(name))
            return $"the bundle name '{name}' would read as a comment line of the file list (a one-letter top folder, or a leading '#'), " +
                   "so clients would never update it; rename the folder";
        return name.Contains(',') ? $"the bundle name '{name}' has a ',', which ends the path in the file list; rename it" : null;
    }

    // Editor and OS litter ("~", ".DS_Store") is not content.
    private static bool IsIgnored(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith('.') || name.EndsWith('~');
    }

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path).ToLowerInvariant();

    private static string BundleName(string root, string path)
    {
        var relative = Relative(root, path);
        var withoutExtension = Path.ChangeExtension(relative, null);
        return withoutExtension.ToLowerInvariant() + ".ab";
    }

    internal static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
