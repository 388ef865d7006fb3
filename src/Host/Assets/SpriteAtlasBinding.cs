namespace Halyard.Host.Assets;

/// <summary>
/// Where late-bound sprites ask for their atlas. The application registers one handler (the loader collection
/// does); it gets the atlas tag and a callback to call with the atlas, or does not call it when it has none.
/// </summary>
public static class SpriteAtlasBinding
{
    /// <summary>Raised with (tag, bind) when a sprite needs the atlas with that tag.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    internal static void Request(string tag, Action<SpriteAtlas> bind)
    {
        var handler = AtlasRequested;
        if (handler is null)
        {
            Logging.HostLog.Warning($"no handler is registered for sprite atlas requests; '{tag}' stays unbound");
            return;
        }
        handler(tag, bind);
    }
}
