using Halyard;
using Halyard.Host.Assets;

namespace Vantor.UI;

/// <summary>
/// Registers the sprite atlases a window lists in its asset component, from the window's own bundle, in the
/// shared atlas table; a window is meant to carry one atlas of its own besides the common ones.
/// </summary>
internal static class WindowAtlases
{
    public static void Register(string templateName, string atlasList, IReadOnlyCollection<string> commonAtlases,
        Func<string, SpriteAtlas?> load, bool skipCommon)
    {
        var own = 0;
        foreach (var piece in atlasList.Split(','))
        {
            var atlasName = piece.ToLowerInvariant();
            var isCommon = commonAtlases.Contains(atlasName);
            if (isCommon && skipCommon) continue;
            if (load(atlasName) is { } atlas) ABManager.SpriteAtlases[atlasName] = atlas;
            if (!isCommon) own++;
        }
        if (own > 1) Log.Error("UI:" + templateName + "包括多个图集(" + atlasList + ")，请处理");
    }
}
