using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// Base of the game component the host creates in the boot scene: it survives scene changes, builds the
/// module list and creates the <see cref="AppEngine"/> on its own object with itself as the entry.
/// </summary>
public abstract class HalyardGame : Behaviour, IAppEntry
{
    static HalyardGame() => ProcessState.Register(() => Instance = null);

    public static HalyardGame? Instance { get; private set; }

    public AppEngine? appEngine { get; private set; }

    public virtual IList<IModuleInitable> CreateModules() => new List<IModuleInitable>();

    /// <summary>The creation hook; a concrete game does its own preparation first, then calls this.</summary>
    protected override void Awake()
    {
        SceneObject.MarkKeepAcrossSceneChanges();
        Instance = this;
        var modules = CreateModules();
        appEngine = AppEngine.New(SceneObject, this, modules);
    }

    public abstract System.Collections.IEnumerator OnBeforeInit();
    public abstract System.Collections.IEnumerator OnGameStart();
    public abstract void ResetGame();
}
