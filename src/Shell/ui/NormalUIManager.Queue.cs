using Vantor;
using Vantor.UI;

public partial class NormalUIManager
{
    /// <summary>Restarts of one frame's check pass beyond which actions that keep changing the set are cut short.</summary>
    private const int MaxCheckPassRestarts = 100;

    private readonly Queue<inQueueViewInfo> inQueueViews = new();
    private readonly Dictionary<string, Action?> checkFuncs = new();
    /// <summary>The check actions' names in the order they were first set: the order a pass runs them.</summary>
    private readonly List<string> _checkOrder = new();
    private int last_check_func_count;
    private bool _queuedWindowShown;

    public struct inQueueViewInfo
    {
        public string ViewName;
        public object? ViewOpenData;
    }

    /// <summary>Queues a window request; it is shown when no queued window is showing, else when the shown one closes.</summary>
    /// <summary>The windows waiting in the queue, first out first.</summary>
    internal IEnumerable<string> QueuedViews => inQueueViews.Select(v => v.ViewName);

    public void PushQueue(string viewName, object? openData)
    {
        inQueueViews.Enqueue(new inQueueViewInfo { ViewName = viewName, ViewOpenData = openData });
        if (!_queuedWindowShown) PopQueue();
    }

    /// <summary>
    /// Shows the next queued request. The window's close slot (<see cref="UIController.OnCloseEvent"/>, fired when
    /// its close finishes) shows the one after it.
    /// </summary>
    public void PopQueue()
    {
        if (!inQueueViews.TryDequeue(out var info)) return;
        _queuedWindowShown = true;
        var opened = false;
        OpenWindow(info.ViewName, info.ViewOpenData, record =>
        {
            if (record.UIWindow is not { } controller) return;
            opened = true;
            Action? once = null;
            once = () =>
            {
                controller.OnCloseEvent -= once;
                _queuedWindowShown = false;
                PopQueue();
            };
            controller.OnCloseEvent += once;
        });
        if (opened) return;
        // A request whose window cannot be opened is dropped so the queue goes on.
        _queuedWindowShown = false;
        PopQueue();
    }

    public void SetCheckFunc(string name, Action checkFunc)
    {
        if (!checkFuncs.ContainsKey(name)) _checkOrder.Add(name);
        checkFuncs[name] = checkFunc;
    }

    public void ClearCheckFunc(string name)
    {
        if (checkFuncs.Remove(name)) _checkOrder.Remove(name);
    }

    public void ClearAllCheckFunc()
    {
        checkFuncs.Clear();
        _checkOrder.Clear();
    }

    protected override void Update() => RunCheckPass();

    /// <summary>
    /// One pass over the check actions. An action that adds or removes actions starts the pass again from the
    /// first, so earlier actions run again in the same frame.
    /// </summary>
    private void RunCheckPass()
    {
        last_check_func_count = checkFuncs.Count;
        var restarts = 0;
        for (var i = 0; i < _checkOrder.Count; i++)
        {
            checkFuncs[_checkOrder[i]]?.Invoke();
            if (checkFuncs.Count == last_check_func_count) continue;
            last_check_func_count = checkFuncs.Count;
            if (++restarts > MaxCheckPassRestarts)
            {
                Log.Error("NormalUIManager: the check actions keep adding or removing actions; this frame's pass ends");
                return;
            }
            i = -1;
        }
    }
}
