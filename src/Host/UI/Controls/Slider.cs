/*
 * Turns pointer positions and assigned numbers into one bounded value and lays out the fill and
 * handle from it. A press or drag becomes a fraction of the track, which NormalizedValue maps into
 * the range. Value changes and edits to the range or rounding all end in Set, which limits the
 * value, stores it, places the parts and then notifies.
 */
using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// control: the fill rectangle grows to the value and the handle sits at it. <see cref="OnValueChanged"/>
/// reports each change.
/// </summary>
public class Slider : SlidingControl
{
    private float _minValue;
    private float _maxValue = 1;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; ShowValue(); } }
    public float MinValue { get => _minValue; set { _minValue = Finite(value, _minValue); Set(_value, notify: true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = Finite(value, _maxValue); Set(_value, notify: true); } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The value as 0 to 1 of the range.</summary>
    public float NormalizedValue
    {
        // The signed division also serves a range that runs downwards: minimum 10, maximum 0 and
        // value 4 give -6 / -10 = 0.6.
        get => _maxValue == _minValue ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Accepts(eventData)) return;
        // A press on the handle keeps its offset and leaves the value alone until a drag;
        // elsewhere the offset is 0 and the value jumps to the pointer.
        PointerOffset = SlideGeometry.OffsetInHandle(HandleRect, Direction, eventData);
        if (PointerOffset == 0) FollowPointer(eventData);
    }

    protected override void FollowPointer(PointerEventData eventData)
    {
        var area = (HandleRect ?? _fillRect)?.Parent as RectTransform;
        if (area is null) return;
        if (SlideGeometry.PointerFraction(area, Direction, eventData, PointerOffset, 0) is { } fraction) NormalizedValue = fraction;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are ordered first.
        var (low, high) = _minValue <= _maxValue ? (_minValue, _maxValue) : (_maxValue, _minValue);
        var clamped = Math.Clamp(Finite(value, _value), low, high);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        // Parts are placed even for an unchanged value, since the range may have moved: 5 sits at
        // 0.5 of 0 to 10 but 0.25 of 0 to 20.
        if (clamped == _value) { ShowValue(); return; }
        _value = clamped;
        ShowValue();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    protected override void ShowValue()
    {
        var n = NormalizedValue;
        if (_fillRect is { } fill && IsAlive(fill)) SlideGeometry.Anchor(fill, Direction, 0, n);
        if (HandleRect is { } handle && IsAlive(handle)) SlideGeometry.Anchor(handle, Direction, n, n);
    }

    /// <summary>
    /// NaN would pass through Math.Clamp and never equal the stored value, so the previous number
    /// stands in.
    /// </summary>
    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
