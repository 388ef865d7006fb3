using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.UI;

/// <summary>
/// A rectangle showing its sprite tinted by its colour, or filled with the colour when it has none: the sprite
/// stretched over the rectangle, sliced along its border, or partly filled. A sprite that is missing or not bound
/// yet draws nothing (one log line) rather than a flash of solid colour.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>Sprite pixels per unit the sprites are authored at; slicing borders are divided by it over the canvas's reference.</summary>
    public const float SpritePixelsPerUnit = 100;

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1;
    private Texture2D? _drawnTexture;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }
    public ImageType Type { get => _type; set => Set(ref _type, value); }
    /// <summary>Simple and filled images keep the sprite's proportions inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    /// <summary>0 to 1; other values are clamped.</summary>
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Min(1, BadValues.Checked(this, ref WarnedBadValue, nameof(FillAmount), value, _fillAmount, 0))); }
    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Set(ref _pixelsPerUnitMultiplier, BadValues.Checked(this, ref WarnedBadValue, nameof(PixelsPerUnitMultiplier), value, _pixelsPerUnitMultiplier, 0.01f));
    }

    /// <summary>The sprite's texture; without a sprite, the material's main texture (fog and other material-drawn images).</summary>
    public override Texture? MainTexture => _sprite is null ? Material?.MainTexture : _sprite.IsBound ? _sprite.Texture : null;

    /// <summary>Sprite pixels per local unit: slicing borders are this many pixels per unit.</summary>
    public float PixelsPerUnit => SpritePixelsPerUnit / (Canvas?.ReferencePixelsPerUnit ?? 100) * _pixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is { IsBound: true } sprite) RectTransform.SizeDelta = sprite.NativeSize / PixelsPerUnit;
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => _sprite is { IsBound: true } s ? s.NativeSize.X / PixelsPerUnit : 0;
    public float PreferredHeight => _sprite is { IsBound: true } s ? s.NativeSize.Y / PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override bool TryGetDrawTexture(out Texture? texture)
    {
        texture = Material?.MainTexture;
        if (_sprite is null) return true;
        var bound = _sprite.Texture;
        if (!HostObject.IsAlive(bound))
        {
            ReportOnce($"sprite '{_sprite.SpriteName}'{(_sprite.AtlasTag is { } tag ? $" of atlas '{tag}'" : "")} is missing or not bound");
            return false;
        }
        // A late-bound sprite may bind, or bind again to another atlas's texture, after the mesh was built.
        if (bound != _drawnTexture)
        {
            _drawnTexture = bound;
            SetVerticesDirty();
        }
        texture = bound;
        return true;
    }

    protected internal override void OnPopulateMesh(VertexHelper mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        var color = Color.ToColor32();
        var (uvMin, uvMax) = SpriteUv(Vector4.Zero);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                var (innerMin, innerMax) = SpriteUv(_sprite.Border);
                ImageMesh.Sliced(mesh, rect, _sprite.Border / PixelsPerUnit, uvMin, innerMin, innerMax, uvMax, _fillCenter, color);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(mesh, Fitted(rect), uvMin, uvMax, color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            default:
                ImageMesh.Simple(mesh, _type == ImageType.Simple ? Fitted(rect) : rect, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>The sprite's texture coordinates (v up), shrunk by <paramref name="inset"/> pixels (left, bottom, right, top).</summary>
    private (Vector2 Min, Vector2 Max) SpriteUv(Vector4 inset)
    {
        if (_sprite?.Texture is not { } texture) return (Vector2.Zero, Vector2.One);
        var r = _sprite.Rect;
        var size = new Vector2(texture.Width, texture.Height);
        // Sprite rectangles count rows from the top; v up counts from the bottom.
        var min = new Vector2(r.X + inset.X, texture.Height - r.YMax + inset.Y) / size;
        var max = new Vector2(r.XMax - inset.Z, texture.Height - r.Y - inset.W) / size;
        return (min, max);
    }

    private Rect Fitted(Rect rect)
    {
        if (!_preserveAspect || _sprite is null || _sprite.Rect.Height <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > spriteRatio)
        {
            var width = rect.Height * spriteRatio;
            return rect with { X = rect.X + (rect.Width - width) * pivot.X, Width = width };
        }
        var height = rect.Width / spriteRatio;
        return rect with { Y = rect.Y + (rect.Height - height) * pivot.Y, Height = height };
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
