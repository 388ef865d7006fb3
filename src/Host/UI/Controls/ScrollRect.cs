using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Templates;
using Halyard.Host.UI.Events;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.UI;

/// <summary>
/// The standard scroll view: the content rectangle is dragged (or wheel-scrolled) behind the viewport, keeps
/// moving after release while its speed decays, and at the edges either stops, springs back on a critically
/// damped spring, or has no edge at all. Bounds are boxes in the viewport's local space. Views with other edges
/// extend it: they override <see cref="ComputeContentBounds"/>, <see cref="CalculateOffset"/>,
/// <see cref="InertiaStopSpeed"/> and <see cref="Velocity"/>.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutElement
{
    /// <summary>
    /// Scratch space that ComputeContentBounds refills on each measurement; nothing in it is kept
    /// between calls.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly ScrollbarLink _horizontalBar;
    private readonly ScrollbarLink _verticalBar;
    /// <summary>
    /// Touched only by the Velocity property. The other code goes through that property, so an
    /// override that stores the speed elsewhere is respected.
    /// </summary>
    private Vector2 _velocity;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from this pair instead
    /// of adding up steps, so the content keeps its place under the pointer.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// What LateUpdate last reported, compared each frame to detect change. The position also
    /// serves as the previous frame's place when a drag's speed is measured; if nothing changed it
    /// is still correct without being rewritten.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel or touch-pad event and cleared at the end of the next active LateUpdate, so
    /// it covers one run of Coast.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Keeps the missing-content warning to one per view, since IsActive is asked every frame.
    /// </summary>
    private bool _reportedNoContent;
    private bool _hasRebuiltLayout;

    public ScrollRect()
    {
        // Each bar gets a setter bound to its own axis. Nothing is subscribed until OnEnable calls
        // Listen.
        _horizontalBar = new ScrollbarLink(this, axis: 0, SetHorizontalNormalizedPosition);
        _verticalBar = new ScrollbarLink(this, axis: 1, SetVerticalNormalizedPosition);
    }

    public RectTransform? Content { get; set; }
    /// <summary>The rectangle the content shows through; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring back from past an edge takes.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the speed left after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content units moved per unit of wheel or touch-pad scroll.</summary>
    public float ScrollSensitivity { get; set; } = 1;
    public Scrollbar? HorizontalScrollbar { get => _horizontalBar.Bar; set => _horizontalBar.Bar = value; }
    public Scrollbar? VerticalScrollbar { get => _verticalBar.Bar; set => _verticalBar.Bar = value; }
    public ScrollbarVisibility HorizontalScrollbarVisibility { get => _horizontalBar.Visibility; set => _horizontalBar.Visibility = value; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => _verticalBar.Visibility; set => _verticalBar.Visibility = value; }
    public float HorizontalScrollbarSpacing { get => _horizontalBar.Spacing; set => _horizontalBar.Spacing = value; }
    public float VerticalScrollbarSpacing { get => _verticalBar.Spacing; set => _verticalBar.Spacing = value; }

    /// <summary>Raised with the normalized position in each frame the view moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content units per second the content moves by inertia or spring.</summary>
    [NotAuthored]
    public virtual Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Reading this can add a RectTransform to the object when there is neither a viewport nor a
    /// rectangle of its own.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The view's box and the content's box, in the viewport's local space, as of the last bounds update.</summary>
    protected Rect ViewBounds { get; private set; }
    protected Rect ContentBounds { get; private set; }
    protected bool Dragging => _dragging;

    /// <summary>Inertia below this speed stops outright.</summary>
    protected virtual float InertiaStopSpeed => 1;

    /// <summary>
    /// 0 shows the left or bottom end of the content and 1 the right or top end. The axes are set
    /// one after the other, and each set measures again, so the second sees what the first moved.
    /// </summary>
    [NotAuthored]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [NotAuthored]
    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    [NotAuthored]
    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    public void StopMovement() => Velocity = Vector2.Zero;

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Whether the view takes input and moves: enabled and with content.</summary>
    public bool IsActive()
    {
        // A disabled view leaves here before the content check, so it does not use up the single
        // warning.
        if (!IsActiveAndEnabled) return false;
        if (Content is not null && IsAlive(Content)) return true;
        if (!_reportedNoContent)
        {
            _reportedNoContent = true;
            HostLog.Warning($"scroll view '{Name}' has no content rectangle; it does not scroll");
        }
        return false;
    }

    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => -1;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press catches coasting content before any drag begins. Content past an elastic edge
        // still springs back, because LateUpdate also calls Coast for a nonzero offset.
        if (eventData.Button == InputButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive()) return;
        UpdateBounds();
        // If the pointer cannot be mapped into the view, the drag never starts: _dragging is not
        // set and OnDrag ignores the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor)) return;
        _contentStartPosition = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // CalculateOffset expects a movement relative to the measured bounds, hence the difference
        // from the present position. Adding its result puts the content exactly at the edge.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Elastic views give back part of the pull. Dragged 100 past the left edge of a 200
            // wide view, offset.X is -100 and RubberDelta about -43, so the content ends about 43
            // past the edge.
            if (offset.X != 0) position.X -= ScrollMath.RubberDelta(offset.X, ViewBounds.Width);
            if (offset.Y != 0) position.Y -= ScrollMath.RubberDelta(offset.Y, ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Velocity is kept, so Coast carries on from the speed LateUpdate gathered during the
        // drag.
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Wheel y grows upwards; content moving up shows what lies below.
        var delta = eventData.ScrollDelta with { Y = -eventData.ScrollDelta.Y };
        if (Vertical && !Horizontal)
        {
            // A view with one axis follows whichever scroll direction is larger, so a sideways
            // swipe moves a vertical list: (5, -2) becomes (0, 5).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling) _scrolling = true;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped views are corrected here. An elastic view may pass its edge and is brought
        // back by Coast.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnable()
    {
        _horizontalBar.Listen(true);
        _verticalBar.Listen(true);
    }

    protected internal override void OnDisable()
    {
        _horizontalBar.Listen(false);
        _verticalBar.Listen(false);
        // Forgetting the drag means later moves of the same gesture are ignored after the view is
        // enabled again, until a new drag begins.
        _dragging = false;
        _scrolling = false;
        _hasRebuiltLayout = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>Content laid out by layout groups and fitters has its size only after a layout pass: run one the first time it matters.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        // During a layout rebuild this returns without setting the flag, so a later call tries
        // again. The flag is set before the forced update, so a call arriving from within that
        // update returns at once.
        if (_hasRebuiltLayout || LayoutRebuilder.IsRebuildingLayout) return;
        _hasRebuiltLayout = true;
        Canvas.ForceUpdateCanvases();
    }

    protected internal override void LateUpdate()
    {
        if (!IsActive()) return;
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Runtime.Time.UnscaledDeltaTime;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0) Coast(offset, dt);
        if (_dragging && Inertia && dt > 0)
        {
            // Speed of the content itself, blended in so one uneven frame does not decide the
            // fling. At dt 0.02 the weight is 0.2: from rest, a move of 10 units gives 500 per
            // second and Velocity becomes 100. From dt 0.1 upwards the new speed replaces the old.
            var followed = (Content!.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, followed, Math.Min(1, dt * 10));
        }
        // Saving comes after the event, so a move a listener makes through NormalizedPosition is
        // recorded with it and does not raise the event again next frame.
        if (ViewBounds != _prevViewBounds || ContentBounds != _prevContentBounds || Content!.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        // GrownToView makes the content at least as large as the view, so content that fits
        // compares as equal and needs no bar. The 0.01 margin stops rounding from toggling it.
        _horizontalBar.UpdateVisibility(Horizontal, ContentBounds.Width > ViewBounds.Width + 0.01f);
        _verticalBar.UpdateVisibility(Vertical, ContentBounds.Height > ViewBounds.Height + 0.01f);
        _scrolling = false;
    }

    /// <summary>Moves the released content: back over the view on the spring, or on by inertia.</summary>
    private void Coast(Vector2 offset, float dt)
    {
        var current = Content!.AnchoredPosition;
        var position = current;
        var velocity = Velocity;
        // The axes are independent: one can spring back while the other coasts.
        for (var axis = 0; axis < 2; axis++)
        {
            var speed = Get(velocity, axis);
            if (MovementType == MovementType.Elastic && Get(offset, axis) != 0)
            {
                // While wheel input arrives the spring is three times slower, 0.3 seconds at the
                // default, so it pulls less against the scrolling.
                var smoothTime = _scrolling ? Elasticity * 3 : Elasticity;
                position = With(position, axis, ScrollMath.SmoothDamp(Get(current, axis), Get(current, axis) + Get(offset, axis), ref speed, smoothTime, dt));
                if (MathF.Abs(speed) < 1) speed = 0;
            }
            else if (Inertia)
            {
                // Raising the rate to dt makes the decay independent of frame rate: at 0.135, a
                // speed of 1000 is 135 after one second however many frames that took.
                speed *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(speed) < InertiaStopSpeed) speed = 0;
                position = With(position, axis, Get(position, axis) + speed * dt);
            }
            else speed = 0;
            velocity = With(velocity, axis, speed);
        }
        Velocity = velocity;
        // The offset is taken from the place where the bounds were measured, so the step is cut
        // short at the edge. The speed is left to decay by itself.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - current);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content on the enabled axes, keeping the other coordinate.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        // Callers must have checked that there is content. An unchanged position returns early,
        // since the bounds then still hold.
        var content = Content!;
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Measures the view and the content again.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        ViewBounds = view;
        // Without live content the box is empty at the origin, which also keeps
        // ComputeContentBounds and GrownToView from running with no content.
        ContentBounds = Content is null || !IsAlive(Content) ? default : GrownToView(ComputeContentBounds(), view);
    }

    /// <summary>The content's box in the viewport's local space: its corners seen from the viewport.</summary>
    protected virtual Rect ComputeContentBounds()
    {
        Content!.GetWorldCorners(_corners);
        return BoxInView(_corners);
    }

    /// <summary>The box around world-space <paramref name="corners"/> in the viewport's local space.</summary>
    protected Rect BoxInView(ReadOnlySpan<Vector3> corners)
    {
        // Content and view are compared in one space. The box is aligned to the view's axes, so
        // rotated content yields a larger box than its own size. An empty span would leave the
        // inverted starting values in place.
        var toView = ViewRect.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Content smaller than the view counts as the view's size, placed by the content's pivot.</summary>
    private Rect GrownToView(Rect content, Rect view)
    {
        var pivot = Content!.Pivot;
        var centre = content.Center;
        var size = content.Size;
        var excess = view.Size - size;
        // The centre shifts so that the pivot's side stays put. Content from 0 to 100 with pivot 0
        // in a 200 wide view moves its centre from 50 to 100 and becomes 0 to 200; pivot 1 grows
        // it to the left, 0.5 to both sides.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = view.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = view.Height; }
        return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The movement that brings the content, moved by <paramref name="delta"/>, back over the view; zero within 0.001.</summary>
    protected virtual Vector2 CalculateOffset(Vector2 delta) => OffsetToCover(ContentBounds, delta);

    /// <summary>The movement that brings <paramref name="bounds"/>, moved by <paramref name="delta"/>, back over the view; zero within 0.001.</summary>
    protected Vector2 OffsetToCover(Rect bounds, Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var min = bounds.Min + delta;
        var max = bounds.Max + delta;
        var view = ViewBounds;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (view.XMin - min.X < -0.001f) offset.X = view.XMin - min.X;
            else if (view.XMax - max.X > 0.001f) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (view.YMax - max.Y > 0.001f) offset.Y = view.YMax - max.Y;
            else if (view.YMin - min.Y < -0.001f) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var (contentMin, contentSize) = axis == 0 ? (ContentBounds.XMin, ContentBounds.Width) : (ContentBounds.YMin, ContentBounds.Height);
        var (viewMin, viewSize) = axis == 0 ? (ViewBounds.XMin, ViewBounds.Width) : (ViewBounds.YMin, ViewBounds.Height);
        // Content from -50 to 350 in a view from 0 to 200 has 200 hidden and gives 50 / 200 =
        // 0.25. The result is not clamped: past an edge it falls below 0 or rises above 1. Content
        // that fits skips the division, whose divisor would be about zero.
        if (contentSize > viewSize + 0.0001f) return (viewMin - contentMin) / (contentSize - viewSize);
        return viewMin > contentMin ? 1 : 0;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is not { } content || !IsAlive(content) || !float.IsFinite(value)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var (contentMin, contentSize) = axis == 0 ? (ContentBounds.XMin, ContentBounds.Width) : (ContentBounds.YMin, ContentBounds.Height);
        var (viewMin, viewSize) = axis == 0 ? (ViewBounds.XMin, ViewBounds.Width) : (ViewBounds.YMin, ViewBounds.Height);
        var hidden = contentSize - viewSize;
        var local = content.LocalPosition;
        var current = axis == 0 ? local.X : local.Y;
        // The inverse of GetNormalizedPosition: the content's minimum should lie value * hidden
        // before the view's. With content from -50 to 350, a view from 0 to 200 and value 0.5,
        // that is -100, so the content moves by -50. The shift is measured in the viewport's space
        // and added to the content's local position, so both must share scale and axes.
        var target = current + (viewMin - value * hidden) - contentMin;
        if (MathF.Abs(current - target) <= 0.01f) return;
        content.LocalPosition = axis == 0 ? local with { X = target } : local with { Y = target };
        // Stops this axis only, so leftover inertia does not carry the content away from the place
        // just set.
        Velocity = With(Velocity, axis, 0);
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        // Show sets the bar's value without notifying, so this refresh does not come back through
        // SetNormalizedPosition and move the content.
        _horizontalBar.Show(ContentBounds.Width, ViewBounds.Width, offset.X, HorizontalNormalizedPosition);
        _verticalBar.Show(ContentBounds.Height, ViewBounds.Height, offset.Y, VerticalNormalizedPosition);
    }

    private void UpdatePrevData()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = ViewBounds;
        _prevContentBounds = ContentBounds;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
