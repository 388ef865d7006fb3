using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;

namespace Halyard.Host.Raylib;

/// <summary>
/// The window's shaders by the names materials give: the built-in blur and guidance holes, and any a later part of the program
/// registers. A material naming a shader nobody registered draws with the default shader, with one warning per
/// name; the default names ("UI/Default" and the like) are the default shader without a warning.
/// </summary>
internal sealed class ShaderEffects : IDisposable
{
    private static readonly HashSet<string> DefaultNames = new(ShaderNames.Defaults, StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ShaderEffect?>> _factories = new(StringComparer.Ordinal)
    {
        [GaussianBlurEffect.ShaderName] = GaussianBlurEffect.Create,
        [GuidanceHoleEffect.CircleShader] = () => GuidanceHoleEffect.Create(circle: true),
        [GuidanceHoleEffect.RectShader] = () => GuidanceHoleEffect.Create(circle: false),
    };
    private readonly Dictionary<string, ShaderEffect?> _loaded = new(StringComparer.Ordinal);

    public void Register(string shaderName, Func<ShaderEffect?> create) => _factories[shaderName] = create;

    /// <summary>The default or registered shader a material naming <paramref name="shaderName"/> stands for; none when there is none.</summary>
    public string? Find(string shaderName) => ShaderNames.Match(shaderName, DefaultNames.Concat(_factories.Keys));

    /// <summary>The effect for the material's shader, or none for the default shader.</summary>
    public ShaderEffect? For(Material? material)
    {
        if (material is null || DefaultNames.Contains(material.ShaderName)) return null;
        if (_loaded.TryGetValue(material.ShaderName, out var effect)) return effect;
        effect = _factories.TryGetValue(material.ShaderName, out var create) ? create() : null;
        if (effect is null)
            HostLog.Warning($"shader '{material.ShaderName}' is not available in this window; materials using it draw with the default shader");
        _loaded[material.ShaderName] = effect;
        return effect;
    }

    public void Dispose()
    {
        foreach (var effect in _loaded.Values) effect?.Dispose();
        _loaded.Clear();
    }
}
