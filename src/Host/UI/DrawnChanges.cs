namespace Halyard.Host.UI;

/// <summary>
/// Counts the changes to what canvases and cameras draw that move neither a transform nor the scene's structure:
/// vertices marked dirty, materials, alphas, mask and canvas settings, camera settings. With those two it tells a
/// frame that nothing drawn last time can look different, so the draw list is kept as it was. A count only ever
/// grows, so it needs no reset between hosts.
/// </summary>
internal static class DrawnChanges
{
    public static long Count { get; private set; }

    public static void Note() => Count++;

    /// <summary>Sets a field that what is drawn depends on, noting a change when the value is new.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Count++;
    }
}
