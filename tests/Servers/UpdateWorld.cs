using System.IO.Compression;
using Halyard.DevTool.Content;
using Halyard.DevTool.ServerTree;
using Vantor;

namespace Halyard.Tests.Servers;

/// <summary>
/// A content server tree, an installed package and a hot-update folder in one scratch tree. Builds are
/// published with the content build's own server-tree writer, so the files are what the real tool writes.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public UpdateWorld() => Platform = VResourceModule.GetBuildPlatformName();

    public TempTree Tree { get; } = new("update");
    public string Platform { get; }
    public string Server => Tree.PathOf("server");
    public string Data => Tree.PathOf("data");
    public string HotFolder => Path.Combine(Data, "ResData");
    public string BundlesRelative => "Bundles/" + Platform + "/";
    public string VersionName => Platform + "-version.txt";

    /// <summary>The package folder of a build; the client is installed from one of them.</summary>
    public string PackageOf(int build) => Tree.PathOf("package" + build);

    /// <summary>
    /// Writes a build: its package (bundles, scripts, settings, version file, file list) and, as the server's
    /// current content, its server tree, its version file signed by <paramref name="signer"/> when given.
    /// </summary>
    public void Publish(int build, Content content, ContentSigningKey? signer = null)
    {
        var source = Tree.PathOf("source" + build);
        foreach (var (path, text) in content.Lua) Tree.Write($"source{build}/{AppConfig.LuaPath}/{path}", text);
        foreach (var (path, text) in content.Settings) Tree.Write($"source{build}/{AppConfig.SettingResourcesPath}/{path}", text);
        foreach (var (path, bytes) in content.Bundles) Tree.Write($"package{build}/{BundlesRelative}{path}", bytes);
        Directory.CreateDirectory(source);
        ServerTreeWriter.Write(source, PackageOf(build), Platform, new ServerTreeOptions(Server, build, "r" + build, signer), TextWriter.Null);
    }

    public string ServerFile(string relative) => Path.Combine(Server, relative);
    public string HotFile(string relative) => Path.Combine(HotFolder, relative);
    public string StagingFolder(int build) => Path.Combine(HotFolder, ".staging", build.ToString());
    public string StagingFile(int build, string relative) => Path.Combine(StagingFolder(build), relative);

    /// <summary>A copy of the server tree as it is now, to compare the client with after the server has moved on.</summary>
    public string KeepServerCopy(string name)
    {
        var copy = Tree.PathOf(name);
        foreach (var file in Directory.EnumerateFiles(Server, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Server, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>
    /// The content as a client sees it: every listed bundle, script and setting, and the version lines, as the
    /// server tree <paramref name="server"/> (the current one by default) has them; nothing half-written
    /// outside the staging folder, and no staging folder waiting to be switched in.
    /// </summary>
    public void AssertClientMatchesServer(string package, string? server = null)
    {
        server ??= Server;
        string ServerFile(string relative) => Path.Combine(server, relative);
        var serverList = Lines(ServerFile(BundlesRelative + "filelist.txt"));
        foreach (var line in serverList)
        {
            var entry = FileListText.ParseToFileList(line)!;
            var hot = HotFile(BundlesRelative + entry.path);
            var copy = File.Exists(hot) ? hot : Path.Combine(package, BundlesRelative + entry.path);
            Assert.True(File.Exists(copy), "missing " + entry.path);
            Assert.Equal(entry.md5, FileDigest.Md5(copy));
        }
        foreach (var (archive, folder) in new[] { ("lua.zip", AppConfig.LuaPath), ("setting.zip", AppConfig.SettingResourcesPath) })
        {
            using var zip = ZipFile.OpenRead(ServerFile(archive));
            var hot = Path.Combine(HotFolder, folder);
            var root = Directory.Exists(hot) ? hot : Path.Combine(package, folder);
            Assert.Equal(zip.Entries.Select(e => e.FullName).Order(), Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order());
            foreach (var entry in zip.Entries)
            {
                using var reader = new StreamReader(entry.Open());
                Assert.Equal(reader.ReadToEnd(), File.ReadAllText(Path.Combine(root, entry.FullName)));
            }
        }
        var local = File.Exists(HotFile(VersionName)) ? HotFile(VersionName) : Path.Combine(package, VersionName);
        Assert.Equal(Lines(ServerFile(VersionName)).Order(), Lines(local).Order());
        Assert.DoesNotContain(InstalledFiles(), f => f.EndsWith(".download") || f.EndsWith(".zip") || f.EndsWith(".writing") || f.EndsWith(".temp"));
        // A retired staging folder still being deleted keeps its marker until it is gone; it is no longer a build's.
        Assert.Empty(Directory.Exists(Path.Combine(HotFolder, ".staging"))
            ? Directory.EnumerateFiles(Path.Combine(HotFolder, ".staging"), "ready", SearchOption.AllDirectories).Where(f => !f.Contains(".deleting-"))
            : []);
    }

    /// <summary>Files of the hot-update folder outside the staging folder and outside trees being deleted.</summary>
    public IEnumerable<string> InstalledFiles() => Directory.Exists(HotFolder)
        ? Directory.EnumerateFiles(HotFolder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(HotFolder, f).StartsWith(".staging") && !f.Contains(".deleting-"))
        : [];

    /// <summary>Digest of every installed file by relative path, to show that a failed update changed nothing.</summary>
    public Dictionary<string, string> InstalledDigests() =>
        InstalledFiles().ToDictionary(f => Path.GetRelativePath(HotFolder, f).Replace('\\', '/'), FileDigest.Md5);

    private static string[] Lines(string file) => File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private readonly List<IDisposable> _mounts = new();

    /// <summary>Puts the client's data folder on a small file system of its own.</summary>
    public SmallTmpfs MountDataFolder(int megabytes)
    {
        var tmpfs = new SmallTmpfs(Data, megabytes);
        _mounts.Add(tmpfs);
        return tmpfs;
    }

    public void Dispose()
    {
        foreach (var mount in _mounts) mount.Dispose();
        Tree.Dispose();
    }
}

/// <summary>One build's content: bundles by path below the platform's bundle folder, scripts and settings by relative path.</summary>
public sealed class Content
{
    public Dictionary<string, byte[]> Bundles { get; init; } = new();
    public Dictionary<string, string> Lua { get; init; } = new();
    public Dictionary<string, string> Settings { get; init; } = new();

    public Content With(Action<Content> change)
    {
        var copy = new Content
        {
            Bundles = new Dictionary<string, byte[]>(Bundles),
            Lua = new Dictionary<string, string>(Lua),
            Settings = new Dictionary<string, string>(Settings),
        };
        change(copy);
        return copy;
    }

    public static Content Sample() => new()
    {
        Bundles = { ["ui/main.ab"] = TempTree.RandomBytes(30_000, 1), ["ui/shop.ab"] = TempTree.RandomBytes(20_000, 2), ["uiatlas/common.ab"] = TempTree.RandomBytes(10_000, 3) },
        Lua = { ["Init.lua"] = "print('v1')", ["UI/Main/Main.lua"] = "return {}" },
        Settings = { ["items.json"] = "{\"v\":1}" },
    };
}
