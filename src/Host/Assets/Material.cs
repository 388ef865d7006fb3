using System.Numerics;

namespace Halyard.Host.Assets;

/// <summary>
/// A shader name and its named properties (floats, colours, vectors, textures with offset and scale).
/// The render backend maps shader names it knows to its own programs; others draw as the default.
/// </summary>
public sealed class Material : HostObject
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private Texture?[] _textureList = [];

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>A copy with the same shader and property values; textures are shared.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _textureList = source._textureList;
    }

    private string _shaderName = "";
    private int _renderQueue = -1;

    public string ShaderName
    {
        get => _shaderName;
        set => Changed(_shaderName = value);
    }

    /// <summary>Draw order hint of the shader; -1 means the shader's own.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set => Changed(_renderQueue = value);
    }

    /// <summary>Counts every change of the shader or a property, so a painter can tell a frame that looks the same.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    /// <summary>The textures the properties name, for a reader that walks them every frame without allocating.</summary>
    public IReadOnlyList<Texture?> Textures => _textureList;

    /// <summary>
    /// Tells a stored value from a default. A texture set to null still counts, because its slot
    /// stays in the table.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => Changed(_floats[name] = value);
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => Changed(_floats[name] = value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => Changed(_vectors[name] = value);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => Changed(_colors[name] = value);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name, Color.White);

    public void SetTexture(string name, Texture? texture)
    {
        Changed(_textures[name] = Slot(name) with { Texture = texture });
        _textureList = _textures.Values.Select(slot => slot.Texture).ToArray();
    }
    public Texture? GetTexture(string name) => Slot(name).Texture;
    public void SetTextureOffset(string name, Vector2 offset) => Changed(_textures[name] = Slot(name) with { Offset = offset });
    public Vector2 GetTextureOffset(string name) => Slot(name).Offset;
    public void SetTextureScale(string name, Vector2 scale) => Changed(_textures[name] = Slot(name) with { Scale = scale });
    public Vector2 GetTextureScale(string name) => Slot(name).Scale;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    private void Changed<T>(T _) => Version++;

    private TextureSlot Slot(string name) => _textures.GetValueOrDefault(name, TextureSlot.Empty);

    private readonly record struct TextureSlot(Texture? Texture, Vector2 Offset, Vector2 Scale)
    {
        /// <summary>
        /// Passed explicitly as the fallback because the struct's own default would have a scale of
        /// zero.
        /// </summary>
        public static readonly TextureSlot Empty = new(null, Vector2.Zero, Vector2.One);
    }
}
