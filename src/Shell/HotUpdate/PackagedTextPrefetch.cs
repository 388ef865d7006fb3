using Vantor;

namespace Halyard;

/// <summary>
/// The check's packaged files, asked of the URL loader as the check starts. A URL load takes a few frames
/// whatever the file, so read one after another behind the server's answer they held the start back by two
/// of those waits; started together, the check's own loads of the same URLs find them cached and done. A file
/// the hot-update folder holds is read directly by the check and is not asked for. Disposing lets them go.
/// </summary>
internal sealed class PackagedTextPrefetch : IDisposable
{
    private readonly List<VWWWLoader> _loaders = new();

    public PackagedTextPrefetch(params string[] relatives)
    {
        foreach (var relative in relatives)
        {
            if (VResourceModule.TryGetAppDataUrl(relative, false, out _)) continue;
            if (VResourceModule.TryGetInAppStreamingUrl(relative, true, out var url) && VWWWLoader.Load(url, null) is { } loader)
                _loaders.Add(loader);
        }
    }

    public void Dispose()
    {
        foreach (var loader in _loaders) loader.Release();
        _loaders.Clear();
    }
}
