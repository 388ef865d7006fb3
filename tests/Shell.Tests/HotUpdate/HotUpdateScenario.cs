using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// A hot-update test: a world of server, package and hot-update folder, and a client process that can be
/// started (the game component's build check, then the scripts' check) and killed.
/// </summary>
public abstract class HotUpdateScenario : IDisposable
{
    // Simulated time moves about as fast as the real transfers, so the downloaders' time limits hold as on a device.
    private const float Frame = 0.002f;
    private ShellHost? _shell;

    protected UpdateWorld World { get; } = new();
    protected Content V1 { get; } = Content.Sample();

    /// <summary>A build 2 of <see cref="V1"/>: a bundle changed and one added, the main script changed, a window script and the settings changed.</summary>
    protected Content V2 { get; }

    protected HotUpdateScenario() => V2 = V1.With(c =>
    {
        c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
        c.Bundles["ui/bag.ab"] = TempTree.RandomBytes(5_000, 12);
        c.Lua["Init.lua"] = "print('v2')";
        c.Lua["UI/Bag/Bag.lua"] = "return {bag=true}";
        c.Settings["items.json"] = "{\"v\":2}";
    });
    protected ShellHost Shell => _shell ?? throw new InvalidOperationException("no client is running");

    protected ShellHost Start(int packageBuild)
    {
        Kill();
        _shell = new ShellHost(World.PackageOf(packageBuild), World.Data);
        return _shell;
    }

    protected static LoadingView Check(ShellHost shell, TestContentServer server)
    {
        AppConfig.resUrl = server.BaseUrl;
        var view = new LoadingView();
        view.StartCheck(shell.Manager);
        return view;
    }

    protected LoadingView StartAndCheck(TestContentServer server, int packageBuild = 1)
    {
        Start(packageBuild);
        RkUpdateHelper.ClearExpiredAppData();
        return Check(Shell, server);
    }

    /// <summary>
    /// Ends the client wherever it is, as a killed process would. A killed process's threads die with it;
    /// here the pass is stopped and its workers are let finish, so none of them writes beside the next start.
    /// </summary>
    protected void Kill()
    {
        if (_shell is null) return;
        var pass = _shell.Manager.Pass;
        pass.Stop();
        _shell.Host.StepUntil(() => pass.IsQuiet, dt: Frame);
        _shell.Dispose();
        _shell = null;
    }

    protected void StepUntil(Func<bool> condition, double wallSeconds = 60) => Shell.Host.StepUntil(condition, dt: Frame, wallSeconds: wallSeconds);

    public void Dispose()
    {
        Kill();
        World.Dispose();
    }
}
