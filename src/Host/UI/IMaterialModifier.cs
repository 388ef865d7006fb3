namespace Halyard.Host.UI;

/// <summary>A component beside a graphic that swaps the material it draws with (stencil variants of masked images).</summary>
public interface IMaterialModifier
{
    Assets.Material? GetModifiedMaterial(Assets.Material? baseMaterial);
}
