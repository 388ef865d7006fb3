using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// An on/off control: a click or submit flips it, its check graphic shows while it is on, and
/// <see cref="OnValueChanged"/> reports each change. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown exactly while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowCheck();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (IsActiveAndEnabled) Join();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Accepts(eventData)) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) Flip();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Join();
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    private void Join()
    {
        if (_group is null) return;
        _group.RegisterToggle(this);
        if (_isOn) _group.NotifyToggleOn(this, notify: false);
    }

    private void Flip()
    {
        if (IsActiveAndEnabled) IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The group's one toggle that must stay on cannot be switched off directly.
        if (!value && _group is { IsActiveAndEnabled: true, AllowSwitchOff: false } && _group.Contains(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>The group switches a toggle off even when the group does not allow switching off.</summary>
    internal void SwitchOffForGroup(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheck();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowCheck()
    {
        if (_graphic is { } check && IsAlive(check)) check.Enabled = _isOn;
    }
}
