using System.Collections;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Routines;
using Vantor;
using Vantor.UI;

namespace Halyard;

/// <summary>
/// The game component of the boot scene: prepares the hot-update folder before anything else runs, composes
/// the module list (clearing every script-facing state of an earlier start on the way), holds the start-up in
/// its before-init phase until the hot update has finished, loads the common sprite atlases at game start, and
/// tears the script layer down and rebuilds it after an installed update.
/// </summary>
public sealed class Game : HalyardGame
{
    public const string GameObjectName = "Game";
    private const string AtlasFolder = "uiatlas/";
    private const string ScriptFailureTitle = "启动失败";
    private const string ScriptFailureMessage = "游戏脚本无法启动，请重新安装游戏或联系客服。";
    private const string ScriptFailureQuit = "退出";

    /// <summary>Creates the game on its scene object, as the boot scene does; the engine starts inside this call.</summary>
    public static Game Create(HostRuntime runtime) => runtime.CreateObject(GameObjectName).AddComponent<Game>();

    protected override void Awake()
    {
        RkUpdateHelper.ClearExpiredAppData();
        // The UI module knows neither scripts nor the game: its windows are driven by their scripts, and its routines run here.
        UIModule.ControllerFactory = () => new LuaUIController();
        UIModule.RoutineRunner = this;
        base.Awake();
    }

    public override IList<IModuleInitable> CreateModules()
    {
        var modules = base.CreateModules();
        NetworkManager.Clear();
        if (!VResourceModule.IsEditorLoadAsset) AssetBundleLoader.PreLoadManifest(true);
        NormalUIManager.Instance.PopAll();
        UIModule.Instance.DestroyAllWindows();
        ABManager.DoGarbageCollectAll();
        Runtime.Tweens.Clear();
        LoadedAssets.UnloadUnused();
        LuaModule.CreateInstance();
        modules.Add(LuaModule.Instance!);
        return modules;
    }

    public override IEnumerator OnBeforeInit()
    {
        // The module phase has ended; a main script that raised left its module uninitialised (its error is logged).
        if (LuaModule.Instance is not { IsInited: true }) ShowScriptFailure();
        yield return Wait.Until(() => DownloadManager.Instance.DownloadFinish);
    }

    /// <summary>Without its scripts the game has no screen of its own: a box says so instead of a blank window.</summary>
    private static void ShowScriptFailure()
    {
        Log.Error("Game: the main script did not start (its error and traceback are above); showing the message box");
        var shown = VUIMsgBox.Show(new UIMsgBoxInfo
        {
            Title = ScriptFailureTitle,
            Message = ScriptFailureMessage,
            strOk = ScriptFailureQuit,
            AlphaMask = true,
            ClickMaskHide = false,
            OkCallback = () => HostRuntime.Current.RequestQuit(),
        });
        if (!shown) Log.Error("Game: the message box cannot be shown either; the package has no window \"{0}\"", VUIMsgBox.TemplateName);
    }

    public override IEnumerator OnGameStart()
    {
        var second = Wait.Seconds(1);
        while (!DownloadManager.Instance.DownloadFinish) yield return second;
        foreach (var name in UIModule.Instance.CommonAtlases.ToList()) LoadCommonAtlas(name);
        yield return null;
    }

    /// <summary>A failed load leaves the name out of the registry; the others still load.</summary>
    private static void LoadCommonAtlas(string name) =>
        AssetFileLoader.Load(AtlasFolder + name, (isOk, asset) =>
        {
            if (isOk && asset is SpriteAtlas atlas) ABManager.SpriteAtlases[name] = atlas;
        }, LoaderMode.Sync, "atlas");

    public override void ResetGame()
    {
        var engine = appEngine!;
        engine.GameModules = CreateModules();
        // A start-up still waiting in OnBeforeInit is left running: it resumes with this one once the flag is set again.
        engine.Init();
        var manager = DownloadManager.Instance;
        manager.IsDownloadAndUnzip = false;
        manager.DownloadFinish = false;
        Log.Plain("重新创建lua模拟器完成");
    }
}
