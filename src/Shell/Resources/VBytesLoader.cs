using System.Collections;
using Halyard;

namespace Vantor;

/// <summary>
/// Reads a resource file's bytes: at once through the path lookup (<see cref="LoaderMode.Sync"/>), or over
/// frames by requesting its file URL (<see cref="LoaderMode.Async"/>). The bytes are the result.
/// </summary>
public class VBytesLoader : AbstractResourceLoader
{
    private VWWWLoader? _wwwLoader;
    private LoaderMode _loaderMode;

    public byte[]? Bytes { get; private set; }

    /// <summary>The loader of <paramref name="path"/>; a cached loader keeps the mode it was first created with.</summary>
    public static VBytesLoader? Load(string path, LoaderMode loaderMode) => AutoNew<VBytesLoader>(path, null, false, LoaderModeArgs.Of(loaderMode));

    public override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _loaderMode = (LoaderMode)args[0]!;
        VResourceModule.Instance.StartRoutine(Read(url));
    }

    private IEnumerator Read(string url)
    {
        if (_loaderMode == LoaderMode.Sync)
        {
            Bytes = VResourceModule.LoadAssetsSync(url);
            OnFinish(Bytes);
            yield break;
        }
        if (VResourceModule.GetResourceFullPath(url, true, out var full, true) == VResourceModule.GetResourceFullPathType.Invalid)
        {
            Log.Error("[HotBytesLoader]Error Path: {0}", url);
            OnFinish(null);
            yield break;
        }
        _wwwLoader?.Release();
        _wwwLoader = VWWWLoader.Load(full!, null);
        while (true)
        {
            if (_wwwLoader!.IsCompleted)
            {
                if (_wwwLoader.IsSuccess) Bytes = _wwwLoader.Www?.Bytes;
                else Log.Error("[HotBytesLoader]Error Load WWW: {0}", url);
                OnFinish(Bytes);
                yield break;
            }
            Progress = _wwwLoader.Progress;
            yield return null;
        }
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        _wwwLoader?.Release();
        _wwwLoader = null;
    }
}
