namespace Halyard.Host.Assets;

/// <summary>Sprites packed onto shared page textures, found by name; its tag is what late-bound sprites ask for.</summary>
public sealed class SpriteAtlas : HostObject, IRuntimeMemory
{
    private readonly Dictionary<string, Sprite> _sprites;
    private readonly Texture2D[] _pages;

    public SpriteAtlas(string name, string tag, IReadOnlyList<Texture2D> pages, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Tag = tag;
        _pages = pages.ToArray();
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
            if (!_sprites.TryAdd(sprite.SpriteName, sprite))
                throw new ArgumentException($"atlas '{tag}' holds two sprites named '{sprite.SpriteName}'", nameof(sprites));
    }

    public string Tag { get; }
    public IReadOnlyList<Texture2D> Pages => _pages;
    public long RuntimeMemorySize => _pages.Sum(p => p.RuntimeMemorySize);

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    /// <summary>Destroying an atlas destroys its pages, so sprites bound to it let go and bind again.</summary>
    internal void DestroyPages()
    {
        foreach (var page in _pages) page.IsDestroyed = true;
    }
}
