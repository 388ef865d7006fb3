using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard.Client;

/// <summary>
/// The client's own game until the concrete game entry exists: no modules (the base list is empty), nothing
/// to wait for before start-up, nothing to load at game start and nothing to reset. It reports each phase
/// of the engine's start-up in the log, so a run shows how far it got.
/// </summary>
public sealed class BootGame : HalyardGame
{
    public const string GameObjectName = "Game";

    /// <summary>Creates the game on its scene object, as the boot scene would; the engine starts inside this call.</summary>
    public static BootGame Create(HostRuntime runtime)
    {
        Log.Info("Boot: creating the game on \"{0}\"", GameObjectName);
        return runtime.CreateObject(GameObjectName).AddComponent<BootGame>();
    }

    protected override void Awake()
    {
        base.Awake();
        var engine = appEngine!;
        Log.Info("Boot: application engine created with {0} modules; its start-up begins next frame", engine.GameModules.Count);
        StartRoutine(ReportWhenStarted(engine));
    }

    private IEnumerator ReportWhenStarted(AppEngine engine)
    {
        yield return Wait.Until(() => engine.IsInited);
        Log.Info("Boot: start-up finished on frame {0}", Runtime.Time.FrameCount);
    }

    public override IEnumerator OnBeforeInit()
    {
        Log.Info("Boot: modules initialised; before init: nothing to wait for");
        yield break;
    }

    public override IEnumerator OnGameStart()
    {
        Log.Info("Boot: game start: no content to load");
        yield break;
    }

    public override void ResetGame() => Log.Info("Boot: the boot game has nothing to reset");
}
