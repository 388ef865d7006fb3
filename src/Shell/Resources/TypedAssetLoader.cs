using Halyard.Host;

namespace Halyard;

/// <summary>
/// A loader of one kind of bundle asset on top of an <see cref="AssetFileLoader"/> (always synchronous), whose
/// reference it holds until disposal. The key is the path without ".ab".
/// </summary>
public abstract class TypedAssetLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }
    public string Path { get; private set; } = "";

    /// <summary>The object-type text handed to the asset loader.</summary>
    protected abstract string Kind { get; }

    public override float Progress
    {
        get => AssetFileBridge?.Progress ?? 0;
        set => base.Progress = value;
    }

    public override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        Path = url;
        var earlier = AssetFileBridge;
        AssetFileBridge = AssetFileLoader.Load(url, (_, asset) => OnFinish(asset), LoaderMode.Sync, Kind);
        earlier?.Release();
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }

    /// <summary>The result if it is a live <typeparamref name="T"/>, else none.</summary>
    protected static T? Alive<T>(object? result) where T : HostObject => result is T t && HostObject.IsAlive(t) ? t : null;
}
