using Vantor;

namespace Halyard.Client;

/// <summary>
/// What the client looks for before it runs anything from the package: the bundle manifest, without which no
/// bundle loads, and a window's bundle "ui/" + name. Each is looked up in the data folder first, then in the package.
/// </summary>
internal static class PackageContent
{
    public static string Manifest => VResourceModule.BundlesPathRelative + VResourceModule.GetBuildPlatformName();

    public static bool HasManifest() => VResourceModule.IsResourceExist(Manifest, raiseError: false);

    /// <summary>The one line for a run whose package has nothing to load, with how to get one.</summary>
    public static string NoManifest(string whatHappens) =>
        $"no content in the package '{VResourceModule.AppBasePath}': neither it nor the data folder has the bundle manifest '{Manifest}'; " +
        $"{whatHappens} (./run.sh builds the sample package and passes it with --package, or build one with " +
        "scripts/halyard-dev content build content --out DIR and give --package DIR)";

    /// <summary>Why the package has no window bundle of that name, naming both places looked in; none when it has one.</summary>
    public static string? MissingWindow(string kind, string name)
    {
        var bundle = VResourceModule.BundlesPathRelative + "ui/" + name.ToLowerInvariant() + AppConfig.AssetBundleExt;
        if (VResourceModule.TryGetAppDataUrl(bundle, false, out var inData) || VResourceModule.TryGetInAppStreamingUrl(bundle, false, out var inPackage))
            return null;
        return $"there is no {kind} named '{name}': its bundle is neither '{inData}' (data folder) nor '{inPackage}' (package)";
    }
}
