using System.Reflection;
using Halyard.Host;
using Halyard.Host.Logging;

namespace Halyard.Client;

/// <summary>
/// Loads the inspector assembly and attaches its overlay. The client names its type only here, as text, so a run
/// that does not ask for it never loads the assembly.
/// </summary>
public static class InspectorLoading
{
    public const string OverlayType = "Halyard.Inspector.InspectorOverlay, Halyard.Inspector";

    /// <summary>False, with a warning, when the assembly is not beside the executable.</summary>
    public static bool Attach(HostRuntime runtime)
    {
        MethodInfo? attach;
        try { attach = Type.GetType(OverlayType, throwOnError: false)?.GetMethod("Attach", [typeof(HostRuntime)]); }
        catch (Exception e) when (e is FileLoadException or BadImageFormatException)
        {
            HostLog.Warning($"inspector not loaded: {e.Message}");
            return false;
        }
        if (attach is null)
        {
            HostLog.Warning("inspector not loaded: Halyard.Inspector is not beside the executable");
            return false;
        }
        attach.Invoke(null, [runtime]);
        HostLog.Info("Inspector ready: F12 opens it");
        return true;
    }
}
