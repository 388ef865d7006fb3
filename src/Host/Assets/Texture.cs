namespace Halyard.Host.Assets;

/// <summary>Anything a material or a raw image can sample: CPU textures and, later, render targets.</summary>
public abstract class Texture : HostObject, IRuntimeMemory
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>Anisotropic filtering level the backend should use; 1 means none.</summary>
    public int AnisoLevel { get; set; } = 1;
    public abstract long RuntimeMemorySize { get; }
}
