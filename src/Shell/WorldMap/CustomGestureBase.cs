using System.Collections;
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Routines;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// What both map gesture components do alike: a two-finger pinch (its start, running ratio and end), a click that
/// is a press and release at the very same point, a pointer-down, and the start of a scroll movement. They report
/// to the scripts' callbacks and move nothing themselves; the scripts zoom the map from the pinch. On a desktop the
/// mouse wheel over the view pinches too: each notch up grows the ratio by <see cref="WheelStep"/>, and the pinch
/// ends a quarter of a second after the last notch.
/// </summary>
public abstract class CustomGestureBase : Behaviour, IPointerDownHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>Where no pointer is: the recorded press after a release.</summary>
    protected static readonly Vector2 NoPoint = new(-9999, -9999);
    public const float WheelStep = 1.1f;
    public const float WheelPinchEndSeconds = 0.25f;

    private Action<float, Camera?, float, float>? _beginSqueez;
    private Action<float>? _onSqueez;
    private Action<float>? _squeezEnd;
    private Action<Camera?, float, float>? _click;
    private Action<Camera?, float, float>? _pointDown;
    private bool _squeezing;
    private Vector2 _touch1StartPos;
    private Vector2 _touch2StartPos;
    private Vector2 _touch1NowPos;
    private Vector2 _touch2NowPos;
    private Vector2 _startPointPos;
    private Camera? _cam;
    private Routine? _squeezRoutine;
    private bool _wheelPinching;
    private float _wheelRate = 1;
    private float _wheelQuiet;
    private Action<Vector2>? _valueListener;

    protected Action<float, float>? ScrollBeginCallback { get; private set; }
    protected Action<float, float>? ScrollStopCallback { get; set; }
    /// <summary>A scroll movement has been reported as begun and not yet as ended.</summary>
    protected bool Scrolling { get; set; }

    public void AddBeginSqueezEvent(Action<float, Camera?, float, float>? action) => _beginSqueez = action;
    public void AddOnSqueezEvent(Action<float>? action) => _onSqueez = action;
    public void AddSqueezEndEvent(Action<float>? action) => _squeezEnd = action;
    public void AddClickEvent(Action<Camera?, float, float>? action) => _click = action;
    public void AddPointDownEvent(Action<Camera?, float, float>? action) => _pointDown = action;
    public void AddScrollBeginEvent(Action<float, float>? action) => ScrollBeginCallback = action;

    /// <summary>Stores the scroll end callback and starts listening to the scroll view on this object.</summary>
    public virtual void AddScrollStopEvent(Action<float, float>? action)
    {
        ScrollStopCallback = action;
        Scrolling = false;
        var scroll = FindScroll();
        if (scroll is null) return;
        _valueListener ??= OnScrollValueChanged;
        scroll.OnValueChanged.RemoveListener(_valueListener);
        scroll.OnValueChanged.AddListener(_valueListener);
    }

    /// <summary>True begins a pinch with the recorded start positions, false ends it.</summary>
    public bool squeezStatue
    {
        set
        {
            if (value) BeginSqueez();
            else EndSqueez();
        }
    }

    /// <summary>The scroll view this component watches.</summary>
    protected abstract ScrollRect? FindScroll();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _cam = eventData.PressEventCamera;
        _startPointPos = eventData.Position;
        _pointDown?.Invoke(_cam, eventData.Position.X, eventData.Position.Y);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!_squeezing && eventData.Position == _startPointPos) _click?.Invoke(eventData.PressEventCamera, eventData.Position.X, eventData.Position.Y);
        _startPointPos = NoPoint;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_squeezing || eventData.ScrollDelta.Y == 0) return;
        if (!_wheelPinching)
        {
            _wheelPinching = true;
            _wheelRate = 1;
            _beginSqueez?.Invoke(1, CameraOrUICamera(eventData.EnterEventCamera), eventData.Position.X, eventData.Position.Y);
        }
        _wheelQuiet = 0;
        _wheelRate *= MathF.Pow(WheelStep, eventData.ScrollDelta.Y);
        _onSqueez?.Invoke(_wheelRate);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.TouchCount != 2)
        {
            if (_squeezing) squeezStatue = false;
        }
        else if (!_squeezing)
        {
            EndWheelPinch();
            _touch1StartPos = _touch1NowPos = input.GetTouch(0).Position;
            _touch2StartPos = _touch2NowPos = input.GetTouch(1).Position;
            squeezStatue = true;
        }
        if (_wheelPinching && (_wheelQuiet += Runtime.Time.UnscaledDeltaTime) >= WheelPinchEndSeconds) EndWheelPinch();
    }

    protected override void OnDisable()
    {
        if (_squeezing) EndSqueez();
        EndWheelPinch();
    }

    private void EndWheelPinch()
    {
        if (!_wheelPinching) return;
        _wheelPinching = false;
        _squeezEnd?.Invoke(_wheelRate);
    }

    private void BeginSqueez()
    {
        _squeezing = true;
        var camera = CameraOrUICamera(_cam);
        var middle = (_touch1StartPos + _touch2StartPos) / 2;
        _beginSqueez?.Invoke(1, camera, middle.X, middle.Y);
        StopRoutine(_squeezRoutine);
        _squeezRoutine = StartRoutine(SqueezRoutine());
    }

    private void EndSqueez()
    {
        _squeezing = false;
        StopRoutine(_squeezRoutine);
        _squeezRoutine = null;
        _squeezEnd?.Invoke(Rate(_touch1NowPos, _touch2NowPos));
    }

    private IEnumerator SqueezRoutine()
    {
        while (_squeezing)
        {
            var input = Runtime.Input;
            if (input.TouchCount == 2)
            {
                var (first, second) = (input.GetTouch(0), input.GetTouch(1));
                if (first.DeltaPosition != Vector2.Zero || second.DeltaPosition != Vector2.Zero)
                {
                    _touch1NowPos = first.Position;
                    _touch2NowPos = second.Position;
                    _onSqueez?.Invoke(Rate(_touch1NowPos, _touch2NowPos));
                }
            }
            yield return null;
        }
    }

    /// <summary>The finger distance against the one at the start; fingers that began at one point give 1.</summary>
    private float Rate(Vector2 one, Vector2 two)
    {
        var start = Vector2.Distance(_touch1StartPos, _touch2StartPos);
        return start > 0 ? Vector2.Distance(one, two) / start : 1;
    }

    private static Camera? CameraOrUICamera(Camera? known) =>
        known ?? SceneObject.Find("UICamera")?.GetComponent<Camera>();

    /// <summary>The first movement after an end reports the scroll as begun.</summary>
    protected virtual void OnScrollValueChanged(Vector2 normalizedPosition)
    {
        if (Scrolling) return;
        Scrolling = true;
        ScrollBeginCallback?.Invoke(normalizedPosition.X, normalizedPosition.Y);
    }
}
