using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// A texture a camera draws into. The host keeps only its settings; the render backend owns the pixels, so a
/// headless run samples nothing from it. Backends recreate their copy when the size changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        Resize(width, height);
        Depth = depth;
        Name = "RenderTexture";
    }

    public RenderTexture(RenderTextureDescriptor descriptor) : this(descriptor.Width, descriptor.Height, descriptor.Depth)
    {
        Name = descriptor.Name;
        AnisoLevel = descriptor.AnisoLevel;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }
    /// <summary>Bumped when the size changes.</summary>
    public int Version { get; private set; }
    public override long RuntimeMemorySize => (long)_width * _height * 4;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
        UI.DrawnChanges.Note();
    }

    public void Release() => IsDestroyed = true;
}
