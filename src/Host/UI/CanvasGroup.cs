namespace Halyard.Host.UI;

/// <summary>Fades everything below its object together and says whether that part of the UI takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;
    private bool _warnedBadValue;
    private bool _ignoreParentGroups;

    /// <summary>0 to 1, multiplied into the alpha of every graphic below; values above 1 are taken as 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var alpha = Math.Min(1, BadValues.Checked(this, ref _warnedBadValue, nameof(Alpha), value, _alpha, 0));
            if (alpha == _alpha) return;
            _alpha = alpha;
            DrawnChanges.Note();
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            DrawnChanges.Note();
        }
    }
}
