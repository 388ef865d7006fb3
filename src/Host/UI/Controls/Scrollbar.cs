using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// A handle that slides along its area: its length is <see cref="Size"/> of the area and its place is
/// <see cref="Value"/> (0 to 1). Dragging the handle moves it; pressing beside it moves its centre to the pointer.
/// Scroll views drive it and listen to it.
/// </summary>
public class Scrollbar : SlidingControl, IBeginDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle's share of the area, 0 to 1.</summary>
    public float Size { get => _size; set { _size = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _size; ShowValue(); } }
    /// <summary>More than 1: the value snaps to that many evenly spaced positions.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, notify: true); } }
    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Accepts(eventData)) return;
        PointerOffset = SlideGeometry.OffsetInHandle(HandleRect, Direction, eventData);
        if (HandleRect is not null && !RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position, eventData.EnterEventCamera))
            FollowPointer(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Accepts(eventData)) PointerOffset = SlideGeometry.OffsetInHandle(HandleRect, Direction, eventData);
    }

    protected override void FollowPointer(PointerEventData eventData)
    {
        if (HandleRect?.Parent is not RectTransform area) return;
        var length = Direction.Axis() == 0 ? area.Rect.Width : area.Rect.Height;
        if (SlideGeometry.PointerFraction(area, Direction, eventData, PointerOffset, length * _size) is { } fraction) Value = fraction;
    }

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(float.IsFinite(value) ? value : _value, 0, 1);
        if (_numberOfSteps > 1) clamped = MathF.Round(clamped * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        if (clamped == _value) { ShowValue(); return; }
        _value = clamped;
        ShowValue();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    protected override void ShowValue()
    {
        if (HandleRect is not { } handle || !IsAlive(handle)) return;
        var start = _value * (1 - _size);
        SlideGeometry.Anchor(handle, Direction, start, start + _size);
    }
}
