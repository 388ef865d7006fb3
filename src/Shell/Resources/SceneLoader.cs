using System.Collections;
using Halyard.Host;
using Halyard.Host.Scenes;
using Vantor;

namespace Halyard;

/// <summary>
/// Opens the scene of a scene bundle, added to the open scenes, and closes the previous one when the next
/// scene is requested. Never shared: every <see cref="Load"/> makes a new loader outside the cache.
/// </summary>
public class SceneLoader : AbstractResourceLoader
{
    private static SceneLoader? preSceneLoader;

    private AssetFileLoader? _assetFileBridge;
    private bool _bridgeDisposed;
    private LoaderMode _mode;
    private string _url = "";
    private string _sceneName = "";
    /// <summary>The scene this loader opened, while it is open; closed by this handle, as another loader may have opened one of the same name.</summary>
    private LoadedScene? _openedScene;

    /// <summary>Settable by the scripts; scenes always open additively.</summary>
    public static bool isLoadSceneAdditive = true;

    public string SceneName => _sceneName;

    public override float Progress
    {
        get => _assetFileBridge?.Progress ?? 0;
        set => base.Progress = value;
    }

    /// <param name="url">The scene bundle path without ".ab"; the scene is named after its file.</param>
    public static SceneLoader? Load(string url, Action<bool>? callback = null, LoaderMode mode = LoaderMode.Async)
    {
        UnloadPreScene();
        LoaderDelgate? wrapped = callback is null ? null : (isOk, _) => callback(isOk);
        preSceneLoader = AutoNew<SceneLoader>(url, wrapped, true, LoaderModeArgs.Of(mode));
        return preSceneLoader;
    }

    public static void UnloadPreScene()
    {
        if (preSceneLoader is null) return;
        var loader = preSceneLoader;
        preSceneLoader = null;
        loader.Release();
        loader.CloseOpenedScene();
    }

    private void CloseOpenedScene()
    {
        if (_openedScene is null) return;
        SceneManager.CloseSceneAsync(_openedScene);
        _openedScene = null;
    }

    public override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _url = url;
        _mode = (LoaderMode)args[0]!;
        _sceneName = Path.GetFileNameWithoutExtension(url);
        VResourceModule.Instance.StartRoutine(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        _assetFileBridge = AssetFileLoader.Load(_url, static (_, _) => { }, _mode, "")!;
        while (!_assetFileBridge.IsCompleted) yield return null;
        if (!_assetFileBridge.IsSuccess || IsReadyDisposed)
        {
            if (!IsReadyDisposed) Log.Error("[SceneLoader]Load SceneLoader Failed(Error) when Finished: {0}", _url);
            if (!_bridgeDisposed) _assetFileBridge.Release();
            _bridgeDisposed = true;
            OnFinish(null);
            yield break;
        }
        if (_assetFileBridge.Asset is not SceneBundleMarker)
        {
            // The load ends before the assertion raises, or it would stay loading for good.
            OnFinish(null);
            Debuger.Assert(false, "[SceneLoader]{0} is not a scene bundle", _url);
            yield break;
        }

        LoadedScene? scene;
        if (_mode == LoaderMode.Sync)
        {
            scene = SceneManager.OpenScene(_sceneName);
        }
        else
        {
            var opening = SceneManager.OpenSceneAsync(_sceneName);
            while (!opening.IsDone) yield return null;
            scene = opening.Scene;
            // The scripts moved on while the scene was being read: it must not stay open behind their backs.
            if (scene is not null && preSceneLoader != this)
            {
                SceneManager.CloseSceneAsync(scene);
                OnFinish(null);
                yield break;
            }
        }
        if (scene is null)
        {
            Log.Error("[SceneLoader]Load SceneLoader Failed(Error) when Finished: {0}", _url);
            OnFinish(null);
            yield break;
        }
        _openedScene = scene;
        OnFinish(_assetFileBridge);
    }

    protected override void OnReadyDisposed()
    {
        base.OnReadyDisposed();
        if (_assetFileBridge is null || _bridgeDisposed) return;
        _bridgeDisposed = true;
        // Disposing a loader mid-load would skip its own give-back; releasing it lets it stop and let go.
        if (_assetFileBridge.IsCompleted) _assetFileBridge.ForceDispose();
        else _assetFileBridge.Release();
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (_assetFileBridge is not null && !_bridgeDisposed) _assetFileBridge.Release();
        _bridgeDisposed = true;
        CloseOpenedScene();
    }

    static SceneLoader() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        preSceneLoader = null;
        isLoadSceneAdditive = true;
    }
}
