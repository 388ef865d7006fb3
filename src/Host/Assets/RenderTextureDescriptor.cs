namespace Halyard.Host.Assets;

/// <summary>
/// The settings of a render target as authored in content. Cameras create their targets from a copy of it,
/// usually with the screen's size instead of the authored one.
/// </summary>
public sealed class RenderTextureDescriptor : HostObject
{
    public int Width { get; set; } = 256;
    public int Height { get; set; } = 256;
    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; set; } = 24;
    public string Format { get; set; } = "ARGB32";
    public bool UseMipMap { get; set; }
    public int AntiAliasing { get; set; } = 1;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>The same settings with another size.</summary>
    public RenderTextureDescriptor WithSize(int width, int height) => new()
    {
        Name = Name,
        Width = width,
        Height = height,
        Depth = Depth,
        Format = Format,
        UseMipMap = UseMipMap,
        AntiAliasing = AntiAliasing,
        AnisoLevel = AnisoLevel,
    };
}
