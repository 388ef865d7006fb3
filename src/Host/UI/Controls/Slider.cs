using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// control: the fill rectangle grows to the value and the handle sits at it. Dragging begins at once, without
/// the drag threshold. <see cref="OnValueChanged"/> reports each change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1;
    private float _value;
    private bool _wholeNumbers;
    private float _offset;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SlideDirection _direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; ShowValue(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; ShowValue(); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; ShowValue(); } }
    public float MinValue { get => _minValue; set { _minValue = Finite(value, _minValue); Set(_value, notify: true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = Finite(value, _maxValue); Set(_value, notify: true); } }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The value as 0 to 1 of the range.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Accepts(eventData)) return;
        _offset = SlideGeometry.OffsetInHandle(_handleRect, _direction, eventData);
        if (_offset == 0) FollowPointer(eventData);
    }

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

    private void FollowPointer(PointerEventData eventData)
    {
        var area = (_handleRect ?? _fillRect)?.Parent as RectTransform;
        if (area is null) return;
        if (SlideGeometry.PointerFraction(area, _direction, eventData, _offset, 0) is { } fraction) NormalizedValue = fraction;
    }

    private void Set(float value, bool notify)
    {
        var (low, high) = _minValue <= _maxValue ? (_minValue, _maxValue) : (_maxValue, _minValue);
        var clamped = Math.Clamp(Finite(value, _value), low, high);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value) { ShowValue(); return; }
        _value = clamped;
        ShowValue();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    private void ShowValue()
    {
        var n = NormalizedValue;
        if (_fillRect is { } fill && IsAlive(fill)) SlideGeometry.Anchor(fill, _direction, 0, n);
        if (_handleRect is { } handle && IsAlive(handle)) SlideGeometry.Anchor(handle, _direction, n, n);
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
