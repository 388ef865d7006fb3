using System.Numerics;
using Halyard.Host.Assets;

namespace Halyard.Host.UI;

/// <summary>
/// A rectangle showing a whole texture (or the part <see cref="UvRect"/> names, in texture coordinates with v up),
/// tinted by its colour; a plain colour bar without one. A destroyed texture draws nothing, with one log line.
/// </summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => _texture;

    protected override bool TryGetDrawTexture(out Texture? texture)
    {
        texture = _texture;
        if (_texture is null || !_texture.IsDestroyed) return true;
        ReportOnce($"texture '{_texture.Name}' was destroyed");
        return false;
    }

    public void SetNativeSize()
    {
        if (_texture is not null) RectTransform.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected internal override void OnPopulateMesh(VertexHelper mesh)
    {
        mesh.Clear();
        ImageMesh.Simple(mesh, RectTransform.Rect, _uvRect.Min, _uvRect.Max, Color.ToColor32());
    }
}
