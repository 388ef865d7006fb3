using Halyard.Host.Assets;

namespace Halyard.Host.Tweens;

/// <summary>Tweens of a material's named properties, run by the current host; the material is their target.</summary>
public static class MaterialTweens
{
    public static Tweener<float> TweenFloat(this Material material, string property, float end, float duration) =>
        HostRuntime.Current.Tweens.To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration).SetTarget(material);

    public static Tweener<Color> TweenColor(this Material material, Color end, float duration, string property = Material.ColorProperty) =>
        HostRuntime.Current.Tweens.To(() => material.GetColor(property), c => material.SetColor(property, c), end, duration).SetTarget(material);

    /// <summary>Fades the alpha of a colour property only.</summary>
    public static Tweener<float> TweenAlpha(this Material material, float end, float duration, string property = Material.ColorProperty) =>
        HostRuntime.Current.Tweens.To(() => material.GetColor(property).A, a => material.SetColor(property, material.GetColor(property) with { A = a }), end, duration)
            .SetTarget(material);
}
