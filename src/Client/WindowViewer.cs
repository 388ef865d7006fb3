using Halyard.Host.Logging;
using Vantor.UI;

namespace Halyard.Client;

/// <summary>
/// Opens one window of the package as the game would, without the game: the atlases are registered, a Lua
/// module with the scripts' globals runs the window's script "UI.NAME.NAME", and the window stack opens it, so its buttons open and
/// close the other windows.
/// </summary>
public static class WindowViewer
{
    /// <summary>False, with an error line, when the window does not open.</summary>
    public static bool Show(string name)
    {
        if (PackageContent.MissingWindow("window", name) is { } missing)
        {
            HostLog.Error(missing);
            return false;
        }
        TemplateViewer.RegisterAtlases();
        UIModule.ControllerFactory = () => new LuaUIController();
        LuaModule.CreateInstance();
        LuaModule.Instance!.RegisterGlobals();
        // As the game's main script does: modules that keep state (the tutorial) are then one table for every window.
        LuaModule.CacheMode = true;
        NormalUIManager.Instance.OpenWindow(name, null, null);
        var shown = UIModule.Instance.IsOpen(name);
        if (shown) HostLog.Info($"Window shown: {name}");
        else HostLog.Error($"cannot show the window '{name}': see the lines above");
        return shown;
    }
}
