using Halyard.Host;

namespace Vantor;

/// <summary>
/// Base component of the engine core: cached placement, destruction and quit events, and deletion
/// that stands down once the application is quitting.
/// </summary>
public class VBehaviour : Behaviour
{
    private static volatile bool _isApplicationQuited;
    private Transform? _cachedTransform;
    private SceneObject? _cachedSceneObject;

    protected float _TimeScale = 1f;

    /// <summary>Raised for every destroyed <see cref="VBehaviour"/>.</summary>
    public static event Action<VBehaviour>? StaticDestroyEvent;
    public static event Action? ApplicationQuitEvent;
    public event Action<VBehaviour>? DestroyEvent;

    static VBehaviour() => ProcessState.Register(ResetProcessState);

    public static bool IsApplicationQuited => _isApplicationQuited;

    public Transform CachedTransform => _cachedTransform ??= Transform;
    public SceneObject CachedSceneObject => _cachedSceneObject ??= SceneObject;

    public virtual float TimeScale
    {
        get => _TimeScale;
        set => _TimeScale = value;
    }

    public virtual void Delete() => Delete(0);

    /// <summary>Destroys this component's object after <paramref name="time"/> seconds of game time.</summary>
    public virtual void Delete(float time)
    {
        if (_isApplicationQuited) return;
        SceneObject.Destroy(time);
    }

    /// <summary>Destroys this component only, at once.</summary>
    public virtual void DeleteSelf() => SceneObject.DestroyComponent(this);

    protected override void OnDestroy()
    {
        DestroyEvent?.Invoke(this);
        StaticDestroyEvent?.Invoke(this);
    }

    protected override void OnApplicationQuit()
    {
        if (!_isApplicationQuited) Log.Info("[VBehaviour]Application is quitting");
        _isApplicationQuited = true;
        ApplicationQuitEvent?.Invoke();
    }

    private static void ResetProcessState()
    {
        _isApplicationQuited = false;
        StaticDestroyEvent = null;
        ApplicationQuitEvent = null;
    }
}
