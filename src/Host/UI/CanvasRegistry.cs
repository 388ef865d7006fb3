using System.Runtime.CompilerServices;

namespace Halyard.Host.UI;

/// <summary>The enabled canvases of each runtime, so the frame does not search the scene for them.</summary>
internal static class CanvasRegistry
{
    private static readonly ConditionalWeakTable<HostRuntime, List<Canvas>> Enabled = new();

    public static List<Canvas> For(HostRuntime runtime) => Enabled.GetValue(runtime, static _ => new List<Canvas>());
}
