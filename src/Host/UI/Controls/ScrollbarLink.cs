namespace Halyard.Host.UI;

/// <summary>
/// One scroll bar of a scroll view: the view listens to its value while enabled, sizes and places it as the view
/// moves, and shows or hides it by its visibility mode, widening the viewport into its place when it may.
/// </summary>
internal sealed class ScrollbarLink(ScrollRect view, int axis, Action<float> onValue)
{
    private Scrollbar? _bar;
    private bool _listening;

    public ScrollbarVisibility Visibility { get; set; }
    public float Spacing { get; set; }

    public Scrollbar? Bar
    {
        get => _bar;
        set
        {
            if (_bar == value) return;
            var listening = _listening;
            Listen(false);
            _bar = value;
            Listen(listening);
        }
    }

    public void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (_bar is null) return;
        if (on) _bar.OnValueChanged.AddListener(onValue);
        else _bar.OnValueChanged.RemoveListener(onValue);
    }

    public void Show(float contentSize, float viewSize, float offset, float normalized)
    {
        if (_bar is null || !HostObject.IsAlive(_bar)) return;
        _bar.Size = contentSize > 0 ? Math.Clamp((viewSize - MathF.Abs(offset)) / contentSize, 0, 1) : 1;
        _bar.SetValueWithoutNotify(normalized);
    }

    public void UpdateVisibility(bool axisEnabled, bool scrollingNeeded)
    {
        if (_bar is null || !HostObject.IsAlive(_bar)) return;
        var show = Visibility == ScrollbarVisibility.Permanent ? axisEnabled : scrollingNeeded;
        var obj = _bar.SceneObject;
        if (obj.ActiveSelf != show) obj.SetActive(show);
        if (Visibility == ScrollbarVisibility.AutoHideAndExpandViewport) MakeRoomInViewport(show);
    }

    /// <summary>A viewport directly under the view gives up the bar's width (or height) plus the spacing while the bar shows.</summary>
    private void MakeRoomInViewport(bool show)
    {
        if (view.Viewport is not { } viewport || viewport.Parent != view.Transform || _bar!.Transform is not RectTransform barRect) return;
        var room = show ? (axis == 0 ? barRect.Rect.Height : barRect.Rect.Width) + Spacing : 0;
        if (axis == 0) viewport.OffsetMin = viewport.OffsetMin with { Y = room };
        else viewport.OffsetMax = viewport.OffsetMax with { X = -room };
    }
}
