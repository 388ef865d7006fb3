using System.Numerics;

namespace Halyard.Host.Assets;

/// <summary>
/// A region of a texture drawn as one picture. A sprite authored against an atlas that is not bound yet
/// ("late binding") knows only its atlas tag and name; on first use it asks the request-atlas handler for the
/// atlas and takes texture, rectangle, pivot and border from the atlas's sprite of the same name. While no
/// atlas answers it stays unbound and asks again at most once a second, so an atlas registered later is found.
/// </summary>
public sealed class Sprite : HostObject
{
    private Texture2D? _texture;
    private Rect _rect;
    private Vector2 _pivot;
    private Vector4 _border;
    private double _askAgainAt = double.NegativeInfinity;
    private const double AskInterval = 1.0;

    /// <param name="rect">Region of the texture in pixels, rows from the top.</param>
    /// <param name="pivot">Pivot as a fraction of the rectangle; the centre when omitted.</param>
    /// <param name="border">Slicing border in pixels: left, bottom, right, top.</param>
    public Sprite(string name, Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default, string? atlasTag = null)
    {
        Name = name;
        _texture = texture;
        _rect = rect;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _border = border;
        AtlasTag = atlasTag;
        SpriteName = name;
    }

    private Sprite(string atlasTag, string spriteName)
    {
        Name = spriteName;
        SpriteName = spriteName;
        AtlasTag = atlasTag;
        _pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>A whole texture as one sprite.</summary>
    public static Sprite FromTexture(Texture2D texture) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    /// <summary>A sprite that binds to the named sprite of the atlas with this tag when it is first used.</summary>
    public static Sprite LateBound(string atlasTag, string spriteName) => new(atlasTag, spriteName);

    /// <summary>The tag of the atlas this sprite belongs to, or none for a free-standing sprite.</summary>
    public string? AtlasTag { get; }
    /// <summary>The name the sprite has inside its atlas; <see cref="HostObject.Name"/> may be changed for tracing.</summary>
    public string SpriteName { get; }

    /// <summary>Whether the sprite has a texture; asking binds a late-bound sprite.</summary>
    public bool IsBound
    {
        get
        {
            EnsureBound();
            return HostObject.IsAlive(_texture);
        }
    }

    public Texture2D? Texture
    {
        get
        {
            EnsureBound();
            return _texture;
        }
    }

    public Rect Rect
    {
        get
        {
            EnsureBound();
            return _rect;
        }
    }

    public Vector2 Pivot
    {
        get
        {
            EnsureBound();
            return _pivot;
        }
    }

    public Vector4 Border
    {
        get
        {
            EnsureBound();
            return _border;
        }
    }

    /// <summary>Size in pixels, the size an image takes when set to its native size.</summary>
    public Vector2 NativeSize => Rect.Size;

    /// <summary>Texture coordinates of the rectangle (v down, like the texture's rows).</summary>
    public (Vector2 Min, Vector2 Max) Uv
    {
        get
        {
            var texture = Texture;
            if (texture is null) return (Vector2.Zero, Vector2.One);
            var size = new Vector2(texture.Width, texture.Height);
            return (_rect.Min / size, _rect.Max / size);
        }
    }

    private void EnsureBound()
    {
        if (AtlasTag is null) return;
        if (_texture is not null)
        {
            // The atlas's bundle went away; bind again to whatever atlas now carries the tag.
            if (!_texture.IsDestroyed) return;
            _texture = null;
            _askAgainAt = double.NegativeInfinity;
        }
        var now = HostRuntime.HasCurrent ? HostRuntime.Current.Time.RealTimeSinceStartup : Environment.TickCount64 / 1000.0;
        if (now < _askAgainAt) return;
        _askAgainAt = now + AskInterval;
        SpriteAtlasBinding.Request(AtlasTag, BindTo);
    }

    private void BindTo(SpriteAtlas atlas)
    {
        var source = atlas.GetSprite(SpriteName);
        if (source is null || source == this)
        {
            Logging.HostLog.Warning($"sprite atlas '{atlas.Tag}' has no sprite '{SpriteName}'");
            return;
        }
        _texture = source.Texture;
        _rect = source.Rect;
        _pivot = source.Pivot;
        _border = source.Border;
    }
}
