using Vantor;
using Vantor.UI;

public partial class NormalUIManager
{
    /// <summary>Restarts of one frame's check pass beyond which actions that keep changing the set are cut short.</summary>
    private const int MaxCheckPassRestarts = 100;

    private readonly Queue<inQueueViewInfo> _inQueueViews = new();
    private readonly Dictionary<string, Action?> _checkFuncs = new();
    /// <summary>The check actions' names in the order they were first set: the order a pass runs them.</summary>
    private readonly List<string> _checkOrder = new();
    private int _lastCheckFuncCount;
    private bool _queuedWindowShown;

    public struct inQueueViewInfo
    {
        public string ViewName;
        public object? ViewOpenData;
    }

    /// <summary>The windows waiting in the queue, first out first.</summary>
    internal IEnumerable<string> QueuedViews => _inQueueViews.Select(v => v.ViewName);

    /// <summary>Queues a window request; it is shown when no queued window is showing, else when the shown one closes.</summary>

    public void PushQueue(string viewName, object? openData)
    {
        _inQueueViews.Enqueue(new inQueueViewInfo { ViewName = viewName, ViewOpenData = openData });
        if (!_queuedWindowShown) PopQueue();
    }

    /// <summary>
    /// Shows the next queued request. The window's close slot (<see cref="UIController.OnCloseEvent"/>, fired when
    /// its close finishes) shows the one after it.
    /// </summary>
    public void PopQueue()
    {
        if (!_inQueueViews.TryDequeue(out var info)) return;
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
        if (!_checkFuncs.ContainsKey(name)) _checkOrder.Add(name);
        _checkFuncs[name] = checkFunc;
    }

    public void ClearCheckFunc(string name)
    {
        if (_checkFuncs.Remove(name)) _checkOrder.Remove(name);
    }

    public void ClearAllCheckFunc()
    {
        _checkFuncs.Clear();
        _checkOrder.Clear();
    }

    protected override void Update() => RunCheckPass();

    /// <summary>
    /// One pass over the check actions. An action that adds or removes actions starts the pass again from the
    /// first, so earlier actions run again in the same frame.
    /// </summary>
    private void RunCheckPass()
    {
        _lastCheckFuncCount = _checkFuncs.Count;
        var restarts = 0;
        for (var i = 0; i < _checkOrder.Count; i++)
        {
            _checkFuncs[_checkOrder[i]]?.Invoke();
            if (_checkFuncs.Count == _lastCheckFuncCount) continue;
            _lastCheckFuncCount = _checkFuncs.Count;
            if (++restarts > MaxCheckPassRestarts)
            {
                Log.Error("NormalUIManager: the check actions keep adding or removing actions; this frame's pass ends");
                return;
            }
            i = -1;
        }
    }
}
