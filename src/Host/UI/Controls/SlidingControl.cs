using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// What sliders and scroll bars share: a handle that slides along its parent in a direction, following the
/// pointer from the first movement (no drag threshold), with the value shown whenever it or the parts change.
/// </summary>
public abstract class SlidingControl : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? _handleRect;
    private SlideDirection _direction;

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; ShowValue(); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; ShowValue(); } }

    /// <summary>How far from the handle's centre it was taken hold of, so it does not jump under the pointer.</summary>
    protected float PointerOffset { get; set; }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (Accepts(eventData)) FollowPointer(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    /// <summary>Sets the value to where the pointer is along the control.</summary>
    protected abstract void FollowPointer(PointerEventData eventData);

    /// <summary>Places the handle (and any fill) for the current value.</summary>
    protected abstract void ShowValue();
}
