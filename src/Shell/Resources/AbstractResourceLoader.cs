using System.Collections;
using Halyard.Host;
using Vantor;
using static Vantor.ShellClock;

namespace Halyard;

/// <summary>
/// Base of every resource loader. Loaders are shared per (loader type, URL) through <see cref="AutoNew{T}"/>,
/// reference-counted, and released in two steps: a loader whose count drops to 0 waits in the unused table
/// until a collection pass disposes it, and a request in between revives it with its result.
/// Main thread only.
/// </summary>
public abstract class AbstractResourceLoader : IAsyncObject
{
    protected readonly List<LoaderDelgate> _afterFinishedCallbacks = new();
    private bool _isQuitApplication;
    private bool _isError;
    private bool _giveBackWhenFinished;
    private float _progress;
    private string _desc = "";
    protected int refCount;

    public object? ResultObject { get; private set; }
    public bool IsCompleted { get; private set; }
    public virtual bool IsError => _isError;
    public bool IsForceNew { get; private set; }
    public bool IsReadyDisposed { get; private set; }
    public Action? DisposeEvent;
    public float InitTiming { get; private set; } = -1;
    public float FinishTiming { get; private set; } = -1;
    public string Url { get; private set; } = "";
    public Action<string>? SetDescEvent;

    public bool IsSuccess => !IsError && ResultObject is not null && !IsReadyDisposed;
    public object? AsyncResult => ResultObject;
    public string? AsyncMessage => null;
    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1;

    public int RefCount
    {
        get => refCount;
        set => refCount = value;
    }

    public virtual float Progress
    {
        get => _progress;
        set => _progress = value;
    }

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke(value);
        }
    }

    internal static float GameTimeNow => (float)HostRuntime.Current.Time.Time;

    /// <summary>The shared loader of type <typeparamref name="T"/> for <paramref name="url"/>, holding one more reference.</summary>
    public static T? AutoNew<T>(string? url, LoaderDelgate? callback = null, bool forceCreateNew = false, params object?[] initArgs)
        where T : AbstractResourceLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[{0}:AutoNew]url为空", typeof(T));
            return null;
        }
        var loaders = ABManager.GetTypeDict(typeof(T));
        if (!loaders.TryGetValue(url, out var loader) || forceCreateNew)
        {
            loader = new T();
            if (!forceCreateNew) loaders[url] = loader;
            loader.IsForceNew = forceCreateNew;
            loader.Init(url, initArgs);
        }
        else if (loader.IsCompleted && loader.IsError)
        {
            loader.Init(url, initArgs);
        }
        else if (loader.refCount < 0)
        {
            Log.Error("Error RefCount!");
        }
        loader.refCount++;
        if (ABManager.UnUsesLoaders.Remove(loader)) loader.Revive();
        loader.AddCallback(callback);
        return (T)loader;
    }

    public virtual void Revive() => IsReadyDisposed = false;

    /// <summary>Starts (or restarts) the load; every override calls this first.</summary>
    public virtual void Init(string url, params object?[] args)
    {
        InitTiming = RealTime;
        ResultObject = null;
        IsReadyDisposed = false;
        IsCompleted = false;
        _isError = false;
        Url = url;
        Progress = 0;
    }

    /// <summary>Ends a load: stores the result and calls every waiting callback in registration order.</summary>
    protected virtual void OnFinish(object? resultObj)
    {
        ResultObject = resultObj;
        var handed = IsReadyDisposed ? null : ResultObject;
        FinishTiming = RealTime;
        Progress = 1;
        IsCompleted = true;
        _isError = handed is null;
        var callbacks = _afterFinishedCallbacks.ToArray();
        _afterFinishedCallbacks.Clear();
        foreach (var callback in callbacks) Invoke(callback, IsSuccess, handed);
        if (IsReadyDisposed) Log.Trace("[AbstractResourceLoader:OnFinish]时，准备Disposed {0}", Url);
        if (!_giveBackWhenFinished) return;
        _giveBackWhenFinished = false;
        DoDispose();
    }

    /// <summary>Runs <paramref name="callback"/> when the load finishes, or at once when it has.</summary>
    public virtual void AddCallback(LoaderDelgate? callback)
    {
        if (callback is null) return;
        if (!IsCompleted)
        {
            _afterFinishedCallbacks.Add(callback);
            return;
        }
        if (ResultObject is null) Log.Error("Null ResultAsset {0}", Url);
        Invoke(callback, ResultObject is not null, ResultObject);
    }

    // One holder's failing callback must not keep the others from hearing about the load.
    private static void Invoke(LoaderDelgate callback, bool isOk, object? result)
    {
        try { callback(isOk, result); }
        catch (Exception e) { Log.LogException(e); }
    }

    /// <summary>Gives back one reference and, with <paramref name="gcNow"/>, runs a collection pass at once.</summary>
    public virtual void Release(bool gcNow)
    {
        Release();
        if (gcNow) ABManager.DoGarbageCollect();
    }

    /// <summary>Gives back one reference; at 0 the loader waits in the unused table for the next collection pass.</summary>
    public virtual void Release()
    {
        if (IsReadyDisposed) Log.Warning("[{0}]repeat  dispose! {1}, Count: {2}", GetType().Name, Url, refCount);
        refCount--;
        if (refCount > 0) return;
        if (AppConfig.IsLogAbInfo)
        {
            if (refCount < 0)
            {
                Log.Error("[{3}]RefCount< 0, {0} : {1}, NowRefCount: {2}, Will be fix to 0", GetType().Name, Url, refCount, GetType());
                refCount = 0;
            }
            if (ABManager.UnUsesLoaders.ContainsKey(this)) Log.Error("[{1}]UnUsesLoader exists: {0}", this, GetType());
        }
        ABManager.UnUsesLoaders[this] = GameTimeNow;
        IsReadyDisposed = true;
        OnReadyDisposed();
    }

    protected virtual void OnReadyDisposed() { }

    /// <summary>
    /// Waits, a frame at a time, for what this loader's routine depends on (<paramref name="innerDone"/>), calling
    /// <paramref name="eachFrame"/> while it waits. A loader released meanwhile stops waiting: it lets go of the
    /// inner work (<paramref name="giveBack"/>; then, when given, until <paramref name="givenBack"/> holds) and
    /// ends its load with no result. The calling routine stops when <see cref="IsCompleted"/> reads true after it.
    /// </summary>
    protected IEnumerator AwaitInner(Func<bool> innerDone, Action giveBack, Func<bool>? givenBack = null, Action? eachFrame = null)
    {
        while (!innerDone())
        {
            if (IsReadyDisposed)
            {
                giveBack();
                while (givenBack is not null && !givenBack()) yield return null;
                OnFinish(null);
                yield break;
            }
            eachFrame?.Invoke();
            yield return null;
        }
    }

    /// <summary><see cref="AwaitInner(Func{bool}, Action, Func{bool}, Action)"/> for an inner loader this loader holds.</summary>
    protected IEnumerator AwaitInner(AbstractResourceLoader inner, Action giveBack) => AwaitInner(() => inner.IsCompleted, giveBack);

    /// <summary>Gives back the result and the inner loaders; runs only for loads that completed.</summary>
    protected virtual void DoDispose() { }

    /// <summary>Leaves the cache and gives back what the loader holds; collection passes call it.</summary>
    public void Dispose()
    {
        DisposeEvent?.Invoke();
        if (!IsForceNew)
        {
            var loaders = ABManager.GetTypeDict(GetType());
            if (loaders.TryGetValue(Url, out var cached) && cached == this) loaders.Remove(Url);
            else if (!string.IsNullOrEmpty(Url)) Log.Warning("[{0}:Dispose]No Url: {1}, Cur RefCount: {2}", GetType().Name, Url, refCount);
        }
        // A load still running finishes later with what it opened or holds; nothing would give that back then.
        if (IsCompleted) DoDispose();
        else _giveBackWhenFinished = true;
    }

    public virtual void ForceDispose()
    {
        if (_isQuitApplication) return;
        if (refCount != 1) Log.Warning("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1");
        Dispose();
    }

    public void OnApplicationQuit() => _isQuitApplication = true;

    public override string ToString() => $"{GetType().Name}({Url})";
}
