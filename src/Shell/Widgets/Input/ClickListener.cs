using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// Reports every press of the primary pointer anywhere on the screen, as a point in the rectangle of the canvas on
/// its grandparent object (the window's canvas), whatever the press landed on.
/// </summary>
public class ClickListener : Behaviour
{
    private Canvas? _canvas;
    private Action<Vector2>? _clickEvent;

    /// <summary>Adds a callback; each one added is called.</summary>
    public void AddClickEvent(Action<Vector2>? action) => _clickEvent += action;

    protected override void Start() => _canvas = Transform.Parent?.Parent?.SceneObject.GetComponent<Canvas>();

    protected override void Update()
    {
        if (_clickEvent is null || _canvas is null || !IsAlive(_canvas) || PrimaryPress() is not { } screen) return;
        // An overlay canvas is seen without a camera, whatever camera it names.
        var camera = _canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : _canvas.RootCanvas.WorldCamera;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_canvas.RectTransform, screen, camera, out var local))
            _clickEvent(local);
    }

    /// <summary>Where the primary pointer went down this frame: the left mouse button, or the first finger on a touch screen.</summary>
    private Vector2? PrimaryPress()
    {
        var input = Runtime.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) return input.MousePosition;
        return input.TouchCount > 0 && input.GetTouch(0) is { Phase: TouchPhase.Began } first ? first.Position : null;
    }
}
