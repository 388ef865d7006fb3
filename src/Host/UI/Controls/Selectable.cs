using Halyard.Host.Tweens;
using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// The base of controls the pointer operates: whether it takes input (its own flag and every canvas group above),
/// and its state (normal, highlighted under the pointer, pressed, disabled) shown by tinting its target graphic.
/// Only the primary button presses a control.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private SelectionState? _shown;
    private Tween? _fade;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState(instant: false);
        }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    /// <summary>The graphic tinted by state; by default the graphic on the control's own object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = new();

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Takes input: enabled, its own flag set and no canvas group above it non-interactable.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ShowState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        _fade?.Kill();
        _shown = null;
        if (TargetGraphic is { } graphic && IsAlive(graphic)) graphic.Tint = Color.White;
    }

    /// <summary>Canvas groups above may change at any time; the tint follows within the frame.</summary>
    protected internal override void Update() => ShowState(instant: false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        ShowState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ShowState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ShowState(instant: false);
    }

    /// <summary>Whether a pointer event should operate the control: the primary button on an interactable control.</summary>
    protected bool Accepts(PointerEventData eventData) => eventData.Button == InputButton.Left && IsInteractable();

    private void ShowState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentState;
        if (state == _shown) return;
        _shown = state;
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } graphic || !IsAlive(graphic)) return;
        var tint = Colors.For(state);
        _fade?.Kill();
        _fade = null;
        if (instant || Colors.FadeDuration <= 0) graphic.Tint = tint;
        else _fade = Runtime.Tweens.To(() => graphic.Tint, c => graphic.Tint = c, tint, Colors.FadeDuration).SetIgnoreTimeScale().SetTarget(graphic);
    }
}
