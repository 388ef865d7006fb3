namespace Halyard.Host.UI;

/// <summary>Fades everything below its object together and says whether that part of the UI takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    /// <summary>0 to 1, multiplied into the alpha of every graphic below; other values are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _alpha;
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
