using Halyard;

namespace Vantor.UI;

/// <summary>
/// The registration record of one window, from its first load until it is destroyed. Calls that need the
/// controller while the window still loads wait in two queues kept in step, one argument list per call.
/// </summary>
public class UILoadState
{
    /// <summary>The opening animation, run when the window goes from hidden to shown.</summary>
    public Action<UIController>? PopTween;
    public string TemplateName;
    public string InstanceName;
    public UIController? UIWindow;
    public UIWindowAsset? WindowAsset;
    public NormalUISetting? NormalUIAsset;
    /// <summary>Kept for callers; the controller class is always the Lua-backed one.</summary>
    public Type UIType;
    public bool IsLoading;
    /// <summary>Registered under its template name and kept loaded when closed; dynamic copies are not.</summary>
    public bool IsStaticUI;
    public bool openWhenFinish;
    public object?[]? OpenArgs;
    public Queue<Action<UIController, object?[]>> CallbacksWhenFinish;
    public Queue<object?[]> CallbacksArgsWhenFinish;
    public AbstractResourceLoader? UIResourceLoader;
    public bool isOnInit;
    /// <summary>A close was requested and its next has not run yet.</summary>
    internal bool ClosePending;
    /// <summary>The next handed to the controller's BeforeClose, made once per record.</summary>
    internal Action? CloseNext;

    public UILoadState(string templateName, string instanceName, Type? uiControllerType = null)
    {
        TemplateName = templateName;
        InstanceName = instanceName;
        UIType = uiControllerType ?? typeof(UIController);
        IsLoading = true;
        openWhenFinish = false;
        UIWindow = null;
        OpenArgs = null;
        CallbacksWhenFinish = new Queue<Action<UIController, object?[]>>();
        CallbacksArgsWhenFinish = new Queue<object?[]>();
    }

    public bool OpenWhenFinish
    {
        get => openWhenFinish;
        set => openWhenFinish = value;
    }

    /// <summary>Calls back at once with the controller, or queues the call until the load ends.</summary>
    public void DoCallback(Action<UIController, object?[]> callback, object?[]? args)
    {
        args ??= [];
        if (!IsLoading && UIWindow is not null)
        {
            callback(UIWindow, args);
            return;
        }
        CallbacksWhenFinish.Enqueue(callback);
        CallbacksArgsWhenFinish.Enqueue(args);
    }

    /// <summary>Runs every waiting call once, in the order queued.</summary>
    internal void DrainCallbacks()
    {
        while (CallbacksWhenFinish.Count > 0)
        {
            var callback = CallbacksWhenFinish.Dequeue();
            var args = CallbacksArgsWhenFinish.Dequeue();
            DoCallback(callback, args);
        }
    }
}
