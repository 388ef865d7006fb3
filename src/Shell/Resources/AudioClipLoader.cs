using Halyard.Host.Assets;
using Vantor;

namespace Halyard;

/// <summary>Loads a sound bundle; the callback gets the clip, or none when it is missing or destroyed.</summary>
public class AudioClipLoader : TypedAssetLoader
{
    protected override string Kind => "AudioClip";

    public static AudioClipLoader? LoadAudioClip(string path, CVAssetsLoaderDelegate? callback)
    {
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, Alive<AudioClip>(result));
        return AutoNew<AudioClipLoader>(path, wrapped);
    }
}
