using System.Collections;
using Halyard;
using Halyard.Host;
using Halyard.Host.Routines;
using Halyard.Host.Web;

namespace Vantor;

/// <summary>
/// Fetches a "file://" URL or a remote address through the host's web request. At most
/// <see cref="MAX_WWW_COUNT"/> requests are in flight; the rest wait on a stack, the latest first.
/// The result is the finished request.
/// </summary>
public class VWWWLoader : AbstractResourceLoader
{
    public const int MAX_WWW_COUNT = 15;

    public static int WWWLoadingCount;
    public static readonly Stack<VWWWLoader> WWWLoadersStack = new();
    public static Routine? CachedWWWLoaderMonitor;
    public static event Action<string>? WWWFinishCallback;

    public float BeginLoadTime;
    public float FinishLoadTime;
    public WebRequest? Www { get; private set; }

    /// <summary>A failed request, or a load that ended without a result (released before its request ended), which the next request retries.</summary>
    public override bool IsError => base.IsError || (Www is not null && !string.IsNullOrEmpty(Www.Error));
    public long Size => Www?.DownloadedBytes ?? 0;
    public float LoadSpeed => IsCompleted && FinishLoadTime > BeginLoadTime ? Size / (FinishLoadTime - BeginLoadTime) : 0;

    public static VWWWLoader? Load(string url, LoaderDelgate? callback) => AutoNew<VWWWLoader>(url, callback);

    public override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        WWWLoadersStack.Push(this);
        if (CachedWWWLoaderMonitor is null || CachedWWWLoaderMonitor.IsDone)
            CachedWWWLoaderMonitor = VResourceModule.Instance.StartRoutine(StartMonitor());
    }

    private static IEnumerator StartMonitor()
    {
        yield return null;
        while (WWWLoadersStack.Count > 0)
        {
            // Queued loading (never on in the client) lets one request run at a time.
            if (WWWLoadingCount >= (VResourceModule.LoadByQueue ? 1 : MAX_WWW_COUNT))
            {
                yield return null;
                continue;
            }
            var loader = WWWLoadersStack.Pop();
            VResourceModule.Instance.StartRoutine(loader.Request());
        }
        CachedWWWLoaderMonitor = null;
    }

    private IEnumerator Request()
    {
        if (AppConfig.IsLogAbInfo) Log.Info(Url);
        Www?.Dispose();
        var www = Www = WebRequest.Get(Url);
        BeginLoadTime = GameTimeNow;
        WWWLoadingCount++;
        try
        {
            // Released meanwhile: the transfer is aborted, and the load ends once the request has let go.
            yield return AwaitInner(() => www.IsDone, () => TooEarlyRelease(www), () => www.IsDone, () => Progress = www.Progress);
            if (IsCompleted) yield break;
            yield return null;
        }
        finally
        {
            // Every path gives the slot back, or requests that never end would stop all URL loading.
            WWWLoadingCount--;
        }
        Progress = 1;
        if (IsReadyDisposed)
        {
            TooEarlyRelease(www);
            OnFinish(null);
        }
        else if (string.IsNullOrEmpty(www.Error)) Succeed(www);
        else Fail(www);
    }

    private void TooEarlyRelease(WebRequest www)
    {
        Log.Error("[VWWWLoader]Too early release: {0}", Url);
        www.Dispose();
    }

    private void Succeed(WebRequest www)
    {
        try { WWWFinishCallback?.Invoke(Url); }
        catch (Exception e) { Log.LogException(e); }
        Desc = string.Format("{0}K", www.DownloadedBytes / 1024f);
        OnFinish(www);
    }

    private void Fail(WebRequest www)
    {
        var protocol = VResourceModule.GetFileProtocol;
        if (Url.StartsWith(protocol, StringComparison.Ordinal))
        {
            var file = Url[protocol.Length..];
            Log.Error("File {0} Exist State: {1}", file, File.Exists(file));
        }
        Log.Error("[VWWWLoader:Error]{0} {1}", www.Error, Url);
        OnFinish(null);
    }

    protected override void OnFinish(object? resultObj)
    {
        FinishLoadTime = GameTimeNow;
        base.OnFinish(resultObj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        Www?.Dispose();
        Www = null;
    }

    static VWWWLoader() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        WWWLoadingCount = 0;
        WWWLoadersStack.Clear();
        CachedWWWLoaderMonitor = null;
        WWWFinishCallback = null;
    }
}
