using System.Numerics;
using Halyard.Host.Logging;

namespace Halyard.Host.UI.Events;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events, once per frame right after input is read. The
/// most recently enabled event system of a runtime is the current one and the only one that dispatches; its
/// input module (a <see cref="StandaloneInputModule"/> beside it, added when missing) does the work. It also
/// answers what lies under a screen point, topmost first, across every canvas with a raycaster.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Presses on the same object closer together than this count as one multi-click.</summary>
    public const float MultiClickSeconds = 0.3f;

    private int _pixelDragThreshold = 10;

    /// <summary>Pixels a pointer must move from where it was pressed before a drag begins; negative values count as 0.</summary>
    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    /// <summary>Whether keys send submit events to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The object keyboard submits go to: the last pressed object that handles submits.</summary>
    [Templates.NotAuthored]
    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The event system of the running host, if one is enabled.</summary>
    public static EventSystem? Current => HostRuntime.HasCurrent ? CurrentOf(HostRuntime.Current) : null;

    internal static EventSystem? CurrentOf(HostRuntime runtime)
    {
        var systems = RaycasterRegistry.For(runtime).EventSystems;
        return systems.Count == 0 ? null : systems[^1];
    }

    public StandaloneInputModule InputModule => GetComponent<StandaloneInputModule>() ?? AddComponent<StandaloneInputModule>();

    public void SetSelectedGameObject(SceneObject? selected) => CurrentSelectedGameObject = selected;

    /// <summary>Every raycast target under <paramref name="screenPoint"/>, topmost first, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = RaycasterRegistry.For(Runtime).InRaycastOrder(Runtime);
        for (var i = 0; i < raycasters.Count; i++) raycasters[i].Raycast(screenPoint, results);
    }

    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Whether the pointer (a finger id, or -1 for the mouse) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = StandaloneInputModule.MouseLeftId) => InputModule.IsPointerOverGameObject(pointerId);

    protected internal override void Awake() => _ = InputModule;

    protected internal override void OnEnable()
    {
        RaycasterRegistry.For(Runtime).EventSystems.Add(this);
        Runtime.InputRead += Dispatch;
    }

    protected internal override void OnDisable()
    {
        RaycasterRegistry.For(Runtime).EventSystems.Remove(this);
        Runtime.InputRead -= Dispatch;
    }

    private void Dispatch()
    {
        if (CurrentOf(Runtime) != this) return;
        try { InputModule.Process(this); }
        catch (Exception e) { HostLog.Exception(e, $"Event system '{Name}'"); }
    }
}
