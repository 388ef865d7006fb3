using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Tools.Tests.ContentServer;

/// <summary>A process killed at any point of an update: the next start must end with every file as the server has it.</summary>
public sealed class HotUpdateInterruptionTests : IDisposable
{
    private const float Frame = 0.002f;
    private readonly UpdateWorld _world = new();
    private readonly Content _v1 = Content.Sample();
    private readonly Content _v2;
    private ShellHost? _shell;

    public HotUpdateInterruptionTests()
    {
        _v2 = _v1.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
            c.Bundles["ui/shop.ab"] = TempTree.RandomBytes(21_000, 13);
            c.Lua["Init.lua"] = "print('v2')";
            c.Lua["UI/Bag/Bag.lua"] = "return {bag=true}";
            c.Settings["items.json"] = "{\"v\":2}";
        });
        _world.Publish(1, _v1);
        _world.Publish(2, _v2);
    }

    public void Dispose()
    {
        _shell?.Dispose();
        _world.Dispose();
    }

    private LoadingView StartAndCheck(TestContentServer server)
    {
        _shell?.Dispose();
        _shell = new ShellHost(_world.PackageOf(1), _world.Data);
        RkUpdateHelper.ClearExpiredAppData();
        AppConfig.resUrl = server.BaseUrl;
        var view = new LoadingView();
        view.StartCheck(_shell.Manager);
        return view;
    }

    private void PumpUntil(Func<bool> condition) => _shell!.Host.PumpUntil(condition, 60, Frame);

    /// <summary>The next start against a healthy server installs the update, and the one after finds nothing.</summary>
    private void AssertNextStartConverges(TestContentServer server)
    {
        StartAndCheck(server);
        PumpUntil(() => _shell!.Game.Resets == 1);
        _world.AssertClientMatchesServer(_world.PackageOf(1));
        var again = StartAndCheck(server);
        PumpUntil(() => _shell!.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], again.Events);
    }

    [Fact]
    public void Killed_during_a_download()
    {
        var stalling = true;
        var stall = ServerFaults.StallAfter("/ui/shop.ab", _world.Server, 5000);
        using var server = new TestContentServer(_world.Server, (c, next) => stalling ? stall(c, next) : next(c));
        StartAndCheck(server);
        PumpUntil(() => server.LogLines.Any(l => l.Contains("GET /" + _world.BundlesRelative + "ui/main.ab -> 200"))
                        && File.Exists(_world.HotFile(_world.BundlesRelative + "ui/shop.ab.download")));
        _shell!.Dispose();
        _shell = null;
        stalling = false;

        AssertNextStartConverges(server);
    }

    [Fact]
    public void Killed_while_verification_kept_failing()
    {
        var corrupt = true;
        var length = (int)new FileInfo(_world.ServerFile(_world.BundlesRelative + "ui/main.ab")).Length;
        var serveCorrupt = WrongBytes("/ui/main.ab", length);
        using var server = new TestContentServer(_world.Server, (c, next) => corrupt ? serveCorrupt(c, next) : next(c));
        var view = StartAndCheck(server);
        PumpUntil(() => view.Pops.Count > 0);
        Assert.Equal([("1000", _world.BundlesRelative + "ui/main.ab\n")], view.Pops);
        Assert.False(File.Exists(_world.HotFile(_world.VersionName)));
        _shell!.Dispose();
        _shell = null;
        corrupt = false;

        AssertNextStartConverges(server);
    }

    [Theory]
    [InlineData("archive beside a half-unpacked folder")]
    [InlineData("unpack side folder left behind")]
    [InlineData("verified and unpacked, file list written, version file not")]
    public void Killed_between_steps(string state)
    {
        var hot = _world.HotFolder;
        Directory.CreateDirectory(hot);
        File.Copy(_world.ServerFile("lua.zip"), Path.Combine(hot, "lua.zip"));
        _world.Tree.Write("data/ResData/Lua/Init.lua", "print('v1')");
        switch (state)
        {
            case "unpack side folder left behind":
                _world.Tree.Write("data/ResData/Lua/UI/Main/Main.lua", "return {}");
                _world.Tree.Write("data/ResData/Lua.unzip/Init.lua", "print('v2')");
                break;
            case "verified and unpacked, file list written, version file not":
                // Everything passed verification (so the archives are gone); the kill came between the two local files.
                File.Delete(Path.Combine(hot, "lua.zip"));
                foreach (var (path, text) in _v2.Lua) _world.Tree.Write("data/ResData/Lua/" + path, text);
                foreach (var (path, text) in _v2.Settings) _world.Tree.Write("data/ResData/Setting/" + path, text);
                foreach (var file in new[] { "filelist.txt", "ui/main.ab", "ui/shop.ab" })
                    _world.Tree.Write("data/ResData/" + _world.BundlesRelative + file, File.ReadAllBytes(_world.ServerFile(_world.BundlesRelative + file)));
                _world.Tree.Write("data/ResData/" + _world.VersionName + ".writing", "build,2");
                break;
        }
        using var server = new TestContentServer(_world.Server);

        AssertNextStartConverges(server);
        Assert.False(Directory.Exists(Path.Combine(hot, "Lua.unzip")));
    }

    private static Func<HttpContext, RequestDelegate, Task> WrongBytes(string pathPart, int length) => async (c, next) =>
    {
        if (c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith(pathPart, StringComparison.Ordinal))
        {
            await next(c);
            return;
        }
        c.Response.ContentLength = length;
        await c.Response.Body.WriteAsync(TempTree.RandomBytes(length, 99));
    };
}
