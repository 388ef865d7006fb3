/*
 * Checks how a relative resource path becomes a full one: the document folder is searched before
 * the app folder, and bundles live in a subfolder chosen by system and quality. ResourcePathTests
 * writes real files through ResourceScope and compares the resolved paths and texts, while
 * PlatformFolderTests sets system and quality and reads only the resulting strings. The module
 * keeps its paths in static state, so each test needs its own scope.
 */
using Halyard.Host.Platform;
using Vantor;
using PathType = Vantor.VResourceModule.GetResourceFullPathType;

namespace Halyard.Shell.Tests.Resources;

public sealed class ResourcePathTests : IDisposable
{
    private readonly ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    [Fact]
    public void The_document_copy_comes_before_the_app_copy()
    {
        _res.WriteApp("Setting/a.json", "app");
        _res.WriteApp("Setting/b.json", "app");
        _res.WriteDocument("Setting/a.json", "document");

        Assert.Equal(PathType.InDocument, VResourceModule.GetResourceFullPath("Setting/a.json", false, out var a));
        Assert.Equal(PathType.InApp, VResourceModule.GetResourceFullPath("Setting/b.json", false, out var b));
        // Both sides are normalised, so differences in separators do not fail the comparison.
        Assert.Equal(Path.GetFullPath(Path.Combine(_res.DocumentFolder, "Setting/a.json")), Path.GetFullPath(a!));
        Assert.Equal(Path.GetFullPath(Path.Combine(_res.PackageFolder, "Setting/b.json")), Path.GetFullPath(b!));
        Assert.Equal("document", RkResource.ReadText("Setting/a.json"));
        Assert.Equal("app", RkResource.ReadTextInApp("Setting/b.json"));
        Assert.Null(RkResource.ReadTextInDocument("Setting/b.json"));
        Assert.True(RkResource.IsAssetsExistsInDocument("Setting/a.json"));
        // The package does hold a.json, but the document copy hides it: the InApp helpers answer
        // by where the lookup ends, not by whether the package has the file.
        Assert.False(RkResource.IsAssetsExistsInApp("Setting/a.json"));
        Assert.Null(RkResource.GetFullPathInApp("Setting/a.json"));
    }

    [Fact]
    public void A_missing_resource_is_invalid_and_reported_only_when_asked()
    {
        Assert.Equal(PathType.Invalid, VResourceModule.GetResourceFullPath("Setting/none.json", false, out var quiet, raiseError: false));
        Assert.Null(quiet);
        // Has to come before the next lookup, which does log an error.
        Assert.Empty(_res.Scope.Errors);

        // This overload swaps the roles, returning the path and giving the type through the out
        // parameter. It reports the missing file without being told to.
        Assert.Null(VResourceModule.GetResourceFullPath("Setting/none.json", out var type));
        Assert.Equal(PathType.Invalid, type);
        Assert.True(_res.LoggedError("[Not Found] StreamingAssetsPath Url Resource: Setting/none.json ,fullPath:"));
        Assert.Null(VResourceModule.LoadAssetsSync("Setting/none.json"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_path_is_invalid_and_always_logged(string? path)
    {
        // raiseError: false silences a missing file, but not an empty path.
        Assert.Equal(PathType.Invalid, VResourceModule.GetResourceFullPath(path, false, out _, raiseError: false));
        Assert.True(_res.LoggedError("尝试获取一个空的资源路径！"));
    }

    [Fact]
    public void Bundle_paths_get_their_extension_and_live_in_the_platform_folder()
    {
        var file = _res.WriteApp("Bundles/Linux/ui/main.ab", "x");
        Assert.Equal("Bundles/Linux/", VResourceModule.BundlesPathRelative);
        // The extension is added only where it is missing, so ui/main and ui/main.ab lead to the
        // same file.
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(VResourceModule.GetAbFullPath("ui/main")!));
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(VResourceModule.GetAbFullPath("ui/main.ab")!));
    }
}

public sealed class PlatformFolderTests
{
    /// <summary>
    /// Sd adds no suffix to the system name, while Hd and Ld do, as in LinuxHD. Windows needs the
    /// third slash because a drive path such as C:/ does not start with one, unlike a path on the
    /// other systems.
    /// </summary>
    [Theory]
    [InlineData(OperatingSystemKind.Linux, VResourceQuality.Sd, "Bundles/Linux/", "file://")]
    [InlineData(OperatingSystemKind.Linux, VResourceQuality.Hd, "Bundles/LinuxHD/", "file://")]
    [InlineData(OperatingSystemKind.Windows, VResourceQuality.Ld, "Bundles/WindowsLD/", "file:///")]
    [InlineData(OperatingSystemKind.MacOS, VResourceQuality.Sd, "Bundles/MacOS/", "file://")]
    public void The_platform_folder_follows_the_system_and_the_quality(OperatingSystemKind os, VResourceQuality quality, string folder, string protocol)
    {
        using var res = new ResourceScope(os: os);
        VResourceModule.Quality = quality;
        // Runs after the quality is set, because the folder is worked out from it.
        VResourceModule.InitResourcePath();
        Assert.Equal(folder, VResourceModule.BundlesPathRelative);
        Assert.Equal(protocol, VResourceModule.GetFileProtocol);
        Assert.StartsWith(protocol, VResourceModule.AppDataPathWithProtocol, StringComparison.Ordinal);
        Assert.EndsWith("/ResData/", VResourceModule.AppDataPath, StringComparison.Ordinal);
    }
}
