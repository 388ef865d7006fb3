namespace Halyard.Host.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>
/// is set, one is always on: the on toggle cannot be switched off by itself, and when the group starts with none on
/// its first toggle is switched on.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    /// <summary>The first toggle that is on, if any.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var toggle in _toggles.ToArray()) toggle.SwitchOffForGroup(notify);
    }

    internal bool Contains(Toggle toggle) => _toggles.Contains(toggle);

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var toggle in _toggles.ToArray())
            if (toggle != on) toggle.SwitchOffForGroup(notify);
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Without switching off allowed, exactly one toggle is on: the first of those on, or the first of all.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || _toggles.Count == 0) return;
        var on = GetFirstActiveToggle();
        if (on is null) _toggles[0].IsOn = true;
        else NotifyToggleOn(on, notify: true);
    }
}
