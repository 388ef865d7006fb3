using System.Globalization;
using Halyard.DevTool.Content;
using Vantor;

namespace Halyard.DevTool.ServerTree;

/// <summary>
/// Writes what a content server serves for one build: the bundles and their file list, "lua.zip" and
/// "setting.zip" from the content's script and settings folders, and the version file naming the build, the
/// revision and the digests of the archives and the file list. The package gets the same scripts and settings
/// unpacked, its own file list and a version file of the same build, so a fresh install finds nothing to fetch.
/// Everything is written beside its place first; the version files, which clients read first, go in last.
/// </summary>
public static class ServerTreeWriter
{
    public const string FileListFileName = "filelist.txt";

    /// <summary>Writes the trees after a successful bundle build; returns the command's exit code.</summary>
    public static int Run(ContentBuildOptions build, ServerTreeOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            Write(build.Source, build.Out, build.Platform, options, output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content build: cannot write the server tree into {options.Out}: {e.Message}");
            return 1;
        }
    }

    public static void Write(string source, string package, string platform, ServerTreeOptions options, TextWriter output)
    {
        var bundlesRelative = AppConfig.StreamingBundlesFolderName + "/" + platform;
        var packageBundles = Path.Combine(package, bundlesRelative);
        var staging = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.Out))!, $".{Path.GetFileName(Path.GetFullPath(options.Out))}.building-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(staging);
            var fileList = FileListOf(packageBundles);
            CopyFolder(packageBundles, Path.Combine(staging, bundlesRelative));
            fileList.WriteTo(Path.Combine(staging, bundlesRelative, FileListFileName));

            var version = new VersionFileWriter().Add("build", options.Build.ToString(CultureInfo.InvariantCulture), 0).Add("revision", options.Revision, 0);
            foreach (var (archive, folder) in Archives)
            {
                var from = Path.Combine(source, folder);
                if (!Directory.Exists(from)) continue;
                var zip = Path.Combine(staging, archive);
                DeterministicZip.Create(from, zip);
                version.AddFile(archive, zip);
                ReplaceFolder(from, Path.Combine(package, folder));
            }
            var listFile = Path.Combine(staging, bundlesRelative, FileListFileName);
            version.AddFile(FileListFileName, listFile);
            var versionName = platform + "-version.txt";
            version.WriteTo(Path.Combine(staging, versionName));
            if (options.Signer is { } signer)
                File.WriteAllText(Path.Combine(staging, versionName + ContentSignature.FileSuffix), signer.Sign(platform, File.ReadAllBytes(Path.Combine(staging, versionName))));

            Publish(staging, options.Out, bundlesRelative, versionName);
            fileList.WriteTo(Path.Combine(packageBundles, FileListFileName));
            version.WriteTo(Path.Combine(package, versionName));
            output.WriteLine($"wrote the server tree of build {options.Build} ({options.Revision}) into {options.Out}{(options.Signer is null ? "" : ", signed")}");
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static readonly (string Archive, string Folder)[] Archives =
    [
        (DownloadManager.LUA_ZIP_NAME, AppConfig.LuaPath),
        (DownloadManager.SETTING_ZIP_NAME, AppConfig.SettingResourcesPath),
    ];

    /// <summary>Every bundle below the folder by its path relative to it, sorted; the file lists themselves and hidden entries left out.</summary>
    private static VersionFileWriter FileListOf(string bundles)
    {
        var list = new VersionFileWriter();
        foreach (var (file, relative) in VisibleFiles(bundles))
            if (relative != FileListFileName && relative != "remotefilelist.txt") list.AddFile(relative, file);
        return list;
    }

    private static IEnumerable<(string File, string Relative)> VisibleFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);

    private static void CopyFolder(string from, string to)
    {
        foreach (var (file, relative) in VisibleFiles(from))
        {
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void ReplaceFolder(string from, string to)
    {
        var building = to + ".building";
        if (Directory.Exists(building)) Directory.Delete(building, recursive: true);
        CopyFolder(from, building);
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.Move(building, to);
    }

    /// <summary>
    /// Bundles, then archives, then the signature and the version file: a client reading meanwhile sees the old
    /// build or the whole new one (or, between the last two, a signature it refuses and asks again about). An
    /// unsigned build removes an older build's signature, which would only be wrong for it.
    /// </summary>
    private static void Publish(string staging, string target, string bundlesRelative, string versionName)
    {
        Directory.CreateDirectory(target);
        var bundles = Path.Combine(target, bundlesRelative);
        var old = bundles + ".old-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.GetDirectoryName(bundles)!);
        if (Directory.Exists(bundles)) Directory.Move(bundles, old);
        Directory.Move(Path.Combine(staging, bundlesRelative), bundles);
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        foreach (var (archive, _) in Archives)
        {
            var built = Path.Combine(staging, archive);
            if (File.Exists(built)) File.Move(built, Path.Combine(target, archive), overwrite: true);
            else File.Delete(Path.Combine(target, archive));
        }
        var signature = versionName + ContentSignature.FileSuffix;
        if (File.Exists(Path.Combine(staging, signature))) File.Move(Path.Combine(staging, signature), Path.Combine(target, signature), overwrite: true);
        else File.Delete(Path.Combine(target, signature));
        File.Move(Path.Combine(staging, versionName), Path.Combine(target, versionName), overwrite: true);
    }
}
