using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Vantor;

namespace Halyard;

/// <summary>
/// The world map's gestures, on the object of its <see cref="LimitedScrollRect"/>: those of
/// <see cref="CustomGestureBase"/>, a hold-press (its start once the wait has passed, then success when released
/// after holding at least the press time, failure when released sooner or moved), and the end of a scroll movement
/// once the view has had no speed for 6 frames in a row.
/// </summary>
public class CustomGesture_WorldMap : CustomGestureBase, IDragHandler
{
    public const int StillFramesToEnd = 6;

    private readonly IntervalLog _missingScrollLog = new();
    private Action<Camera?, float, float>? _holdStart;
    private Action? _holdSuccess;
    private Action? _holdFailure;
    private bool _isPress;
    private bool _isStartPress;
    private Vector2 _startPressPos = NoPoint;
    private float _pressTimer;
    private float _waitTimer;
    private float _pressTime;
    private float _waitTime;
    private PointerEventData? _saveStartPointerEventData;
    private LimitedScrollRect? _scroll;
    private int _frameCount;
    private bool _triggerEnd;

    /// <summary>
    /// A press held still for <paramref name="waitTime"/> seconds reports its start; released after at least
    /// <paramref name="pressTime"/> more it succeeds, released sooner or moved it fails.
    /// </summary>
    public void AddHoldPressEvent(Action<Camera?, float, float>? holdStart, Action? success, Action? failure, float pressTime, float waitTime)
    {
        _holdStart = holdStart;
        _holdSuccess = success;
        _holdFailure = failure;
        _pressTime = pressTime;
        _waitTime = waitTime;
    }

    public override void AddScrollStopEvent(Action<float, float>? action)
    {
        _triggerEnd = true;
        base.AddScrollStopEvent(action);
    }

    protected override ScrollRect? FindScroll() => GetComponent<LimitedScrollRect>();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _isPress = true;
        _isStartPress = false;
        _pressTimer = 0;
        _waitTimer = 0;
        _saveStartPointerEventData = eventData;
        _startPressPos = eventData.Position;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_isPress) return;
        var held = _pressTimer >= _pressTime;
        ResetHoldPress();
        if (held) _holdSuccess?.Invoke();
        else _holdFailure?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isPress || eventData.Position == _startPressPos) return;
        ResetHoldPress();
        _holdFailure?.Invoke();
    }

    protected override void Update()
    {
        if (_isPress)
        {
            var dt = Runtime.Time.DeltaTime;
            if (_isStartPress) _pressTimer += dt;
            else if ((_waitTimer += dt) >= _waitTime)
            {
                _isStartPress = true;
                var press = _saveStartPointerEventData;
                _holdStart?.Invoke(press?.PressEventCamera, _startPressPos.X, _startPressPos.Y);
            }
        }
        base.Update();
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(_scroll)) _scroll = GetComponent<LimitedScrollRect>();
        if (_scroll is null)
        {
            _missingScrollLog.Error("missing scroll", "ScrollComponent is Null ");
            return;
        }
        if (_scroll.Velocity != Vector2.Zero)
        {
            _frameCount = 0;
            _triggerEnd = true;
            return;
        }
        if (!_triggerEnd || ++_frameCount < StillFramesToEnd) return;
        _frameCount = 0;
        _triggerEnd = false;
        Scrolling = false;
        var position = _scroll.NormalizedPosition;
        ScrollStopCallback?.Invoke(position.X, position.Y);
    }

    private void ResetHoldPress()
    {
        _isPress = false;
        _isStartPress = false;
        _saveStartPointerEventData = null;
        _startPressPos = NoPoint;
    }
}
