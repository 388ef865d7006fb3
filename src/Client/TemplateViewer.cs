using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Templates;
using Vantor;
using Vantor.UI;

namespace Halyard.Client;

/// <summary>
/// Shows one window template of the package without the game, so a person can look at it: the package's sprite
/// atlases are registered for late binding first, then "ui/" + name is loaded and instantiated at the scene root,
/// scaled to the window when it has no scaler of its own.
/// </summary>
public static class TemplateViewer
{
    /// <summary>False, with an error line, when the package has no such template.</summary>
    public static bool Show(string name)
    {
        if (PackageContent.MissingWindow("window template", name) is { } missing)
        {
            HostLog.Error(missing);
            return false;
        }
        RegisterAtlases();
        var path = "ui/" + name.ToLowerInvariant();
        var shown = false;
        AssetFileLoader.Load(path, (ok, asset) =>
        {
            if (ok && asset is Template template)
            {
                var window = template.Instantiate();
                MyScaler.FitToScreen(window);
                HostLog.Info($"Template shown: {path} ('{window.Name}')");
                shown = true;
            }
            else HostLog.Error($"cannot show the template '{path}': the package has no such window template");
        }, LoaderMode.Sync, "prefab");
        return shown;
    }

    /// <summary>Every atlas bundle the package has under "uiatlas/", by the tag its atlas carries.</summary>
    internal static void RegisterAtlases()
    {
        var folder = Path.Combine(VResourceModule.AppBasePath + VResourceModule.BundlesPathRelative, "uiatlas");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.ab"))
        {
            var bundle = "uiatlas/" + Path.GetFileNameWithoutExtension(file);
            AssetFileLoader.Load(bundle, (ok, asset) =>
            {
                if (ok && asset is SpriteAtlas atlas) ABManager.SpriteAtlases[atlas.Tag] = atlas;
            }, LoaderMode.Sync, "atlas");
        }
    }
}
