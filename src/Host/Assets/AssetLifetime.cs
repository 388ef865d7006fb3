namespace Halyard.Host.Assets;

/// <summary>Ends the life of assets: destroyed assets stop drawing and late-bound sprites let go of them.</summary>
public static class AssetLifetime
{
    /// <summary>Destroys an asset now; scene objects and components are destroyed the way the scene does it.</summary>
    public static void DestroyImmediate(HostObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so:
                so.DestroyImmediate();
                return;
            case Component c:
                c.SceneObject.DestroyComponent(c);
                return;
            case SpriteAtlas atlas:
                atlas.DestroyPages();
                break;
        }
        obj.IsDestroyed = true;
    }
}
