using Halyard.DevTool.Content;
using Halyard.DevTool.GameServer;
using Halyard.DevTool.GameServer.Sample;
using Halyard.DevTool.ServerTree;
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample game as run.sh sets it up: the package of build 1 the client starts from, the content server's tree
/// of build 2 (whose scripts carry version "2"), the real content server and game server on loopback ports, and a
/// data folder of its own.
/// </summary>
public sealed class SampleGameWorld : IDisposable
{
    private const string VersionScript = "Version.lua";
    private readonly SampleGameServer _gameServer;
    private TestContentServer? _contentServer;

    /// <param name="extraServerBytes">Size of the extra bundles "bulk/payload1" and "bulk/payload2" (half each) only build 2 has, for a large update; 0 for none.</param>
    public SampleGameWorld(int extraServerBytes = 0)
    {
        Build(1, SampleContent.SourceFolder, World.Server);
        var source2 = SourceOfVersion(2);
        if (extraServerBytes > 0)
        {
            WriteRandomBundle(source2, "bulk/payload1.bytes", extraServerBytes / 2, seed: 7);
            WriteRandomBundle(source2, "bulk/payload2.bytes", extraServerBytes - extraServerBytes / 2, seed: 8);
        }
        Build(2, source2, World.Server);
        // The game server as run.sh starts it: the sample's side from the shipped settings, its state in the world's tree.
        _gameServer = SampleGameServer.Start(new GameServerOptions { Port = 0, Log = TextWriter.Null },
            SampleRules.Load(Path.Combine(SampleContent.SourceFolder, "Setting")), new SampleStateFile(World.Tree.PathOf("game-server/state.json")));
    }

    public UpdateWorld World { get; } = new();
    public string Package => World.PackageOf(1);
    public string GameServerAddress => $"{_gameServer.Server.Host}:{_gameServer.Server.Port}";
    public TestContentServer ContentServer => _contentServer ??= new TestContentServer(World.Server);

    /// <summary>Replaces the content server with one that runs <paramref name="steps"/> before serving.</summary>
    public TestContentServer ServeWith(params Func<HttpContext, RequestDelegate, Task>[] steps)
    {
        _contentServer?.Dispose();
        return _contentServer = new TestContentServer(World.Server, steps);
    }

    /// <summary>The client's arguments for this world: its package, data folder and both servers.</summary>
    public string[] ClientArguments(params string[] more) => ClientArgumentsWithPackage(Package, more);

    public string[] ClientArgumentsWithPackage(string package, params string[] more) =>
        ["--package", package, "--data", World.Data, "--res-url", ContentServer.BaseUrl, "--server", GameServerAddress, .. more];

    /// <summary>Signs the served version file as it stands with <paramref name="key"/>, as "content build --sign" does.</summary>
    public void SignServerBuild(ContentSigningKey key)
    {
        var version = World.ServerFile(World.VersionName);
        File.WriteAllText(version + ContentSignature.FileSuffix, key.Sign(World.Platform, File.ReadAllBytes(version)));
    }

    /// <summary>A package of a later build, whose scripts carry that build's number as their version; the server stays as it is.</summary>
    public string NewerPackage(int build)
    {
        Build(build, SourceOfVersion(build), World.Tree.PathOf("unserved" + build));
        return World.PackageOf(build);
    }

    /// <summary>The sample content with its scripts' version set to <paramref name="version"/>.</summary>
    private string SourceOfVersion(int version)
    {
        var source = World.Tree.PathOf("source" + version);
        CopyTree(SampleContent.SourceFolder, source);
        File.WriteAllText(Path.Combine(source, AppConfig.LuaPath, VersionScript), $"return \"{version}\"\n");
        return source;
    }

    private void Build(int build, string source, string serverTree)
    {
        var package = World.PackageOf(build);
        var result = ContentBuilder.Build(new ContentBuildOptions(source, package));
        if (!result.Succeeded) throw new InvalidOperationException("the sample content does not build:\n" + string.Join("\n", result.Problems));
        ServerTreeWriter.Write(source, package, World.Platform, new ServerTreeOptions(serverTree, build, "r" + build), TextWriter.Null);
    }

    /// <summary>A bundle of random bytes (nothing compresses it), as a large update would bring.</summary>
    private static void WriteRandomBundle(string source, string path, int bytes, int seed)
    {
        var full = Path.Combine(source, "bundles", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, TempTree.RandomBytes(bytes, seed));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        _contentServer?.Dispose();
        _gameServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        World.Dispose();
    }
}
