using Halyard;
using Halyard.Host;
using Vantor;
using Vantor.UI;

/// <summary>
/// The window stack the scripts open and close windows through: per panel type the windows opened through it,
/// bottom first; sorting orders that put panel types over one another and later windows over earlier ones; the
/// slide of windows that move out and the pop-up of windows opened from a point; pop-to, queued requests and
/// named per-frame check actions. Windows opened or closed through the UI module directly are not tracked.
/// </summary>
public partial class NormalUIManager : Behaviour
{
    public const int startLayer = 0;
    public const int endLayer = 1000;
    private const int OrderStep = 3;
    private const int BattleViewExtraOrder = 10;
    private const string BattleViewName = "BattleView";

    private static NormalUIManager? _instance;

    /// <summary>A slot for the scripts; nothing native raises it.</summary>
    public Action? OnAndroidBackClicked;
    private readonly Dictionary<NormalUIPanelType, List<UIController>> _viewDics = new();
    private readonly NormalUIPanelType[] _layers = Enum.GetValues<NormalUIPanelType>();
    /// <summary>The stacking action of opens without a loaded-callback, made once: windows open often.</summary>
    private Action<UILoadState>? _stackOnly;

    /// <summary>The manager; a new one (with empty stacks) when none exists or the last went with its scene.</summary>
    public static NormalUIManager Instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = new SceneObject("NormalUIManager").AddComponent<NormalUIManager>();
            return _instance!;
        }
    }

    public Action<UIController>? OnInitEvent { get => UIModule.OnInitEvent; set => UIModule.OnInitEvent = value; }
    public Action<UIController>? OnOpenEvent { get => UIModule.OnOpenEvent; set => UIModule.OnOpenEvent = value; }
    public Action<UIController>? OnCloseEvent { get => UIModule.OnCloseEvent; set => UIModule.OnCloseEvent = value; }

    /// <summary>Opens the window with <paramref name="openData"/> as its one open argument and puts it on top of its panel type.</summary>
    public void OpenWindow(string viewName, object? openData, Action<UILoadState>? onUILoaded)
    {
        var stack = onUILoaded is null ? _stackOnly ??= record => Stack(record, null) : record => Stack(record, onUILoaded);
        ForgetUnlessShown(viewName, UIModule.Instance.OpenWindow(viewName, stack, [openData]));
    }

    /// <summary>
    /// A window that failed to load, or stayed hidden because its script failed in OnOpen, is not on the stack:
    /// going back must close the window the player sees. One still preloading is stacked when it opens.
    /// </summary>
    private void ForgetUnlessShown(string viewName, UILoadState? state)
    {
        if (state is { IsLoading: true } || (state is not null && UIModule.Instance.IsOpen(viewName))) return;
        RemoveAll(viewName);
    }

    /// <summary>Runs when the module hands the record over, before the window's OnOpen (and OnInit on a first load).</summary>
    private void Stack(UILoadState record, Action<UILoadState>? onUILoaded)
    {
        record.PopTween = null;
        if (record.IsLoading)
        {
            // A window still preloading has neither controller nor settings yet: it is stacked when its load ends.
            record.DoCallback((_, _) => Stack(record, onUILoaded), null);
            return;
        }
        if (!Push(record, moveToTop: true)) return;
        SortViewOrder();
        if (record.NormalUIAsset!.moveOut) MoveOut(record.NormalUIAsset);
        onUILoaded?.Invoke(record);
    }

    /// <summary>Appends the window's controller to its panel type's list; false (logged) when the window cannot be stacked.</summary>
    private bool Push(UILoadState record, bool moveToTop)
    {
        if (record.UIWindow is not { } controller || record.NormalUIAsset is not { } setting)
        {
            Log.Error("NormalUIManager: {0} has no NormalUISetting on its root, so it is not stacked", record.InstanceName);
            return false;
        }
        if (!_viewDics.TryGetValue(setting.PanelType, out var list))
        {
            _viewDics[setting.PanelType] = [controller];
            return true;
        }
        if (moveToTop) list.Remove(controller);
        list.Add(controller);
        return true;
    }

    /// <summary>Gives every stacked window its canvas sorting order, writing only orders that change.</summary>
    public void SortViewOrder()
    {
        var order = startLayer;
        foreach (var layer in _layers)
        {
            if (!_viewDics.TryGetValue(layer, out var list)) continue;
            foreach (var controller in list)
            {
                order += OrderStep;
                if (controller.Canvas is { } canvas && canvas.SortingOrder != order) canvas.SortingOrder = order;
                if (controller.UIName == BattleViewName) order += BattleViewExtraOrder;
            }
            order += OrderStep;
        }
    }

    /// <summary>Closes an opened window; one that moves out leaves its list when its slide ends.</summary>
    public void CloseWindow(string viewName)
    {
        if (UIModule.Instance.GetOpenedWindow(viewName) is not { } state) return;
        var setting = state.NormalUIAsset;
        if (setting is { moveOut: true })
        {
            MoveIn(setting, () => FinishClose(viewName, setting));
            return;
        }
        FinishClose(viewName, setting);
    }

    private void FinishClose(string viewName, NormalUISetting? setting)
    {
        UIModule.Instance.CloseWindow(viewName);
        if (setting is null || !_viewDics.TryGetValue(setting.PanelType, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].UIName != viewName) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Closes the windows above <paramref name="viewName"/> in its list, top first, and with <paramref name="containTheView"/> the window too.</summary>
    public void PopTo(string viewName, bool containTheView)
    {
        List<UIController>? target = null;
        foreach (var layer in _layers)
            if (_viewDics.TryGetValue(layer, out var list) && list.Exists(c => c.UIName == viewName))
            {
                target = list;
                break;
            }
        if (target is null) throw new InvalidOperationException("界面" + viewName + "没有打开");
        // Names first: a window that slides out leaves the list only later, and the loop must end regardless.
        var above = target.Skip(target.FindLastIndex(c => c.UIName == viewName) + 1).Select(c => c.UIName).Reverse().ToList();
        foreach (var name in above) CloseWindow(name);
        if (containTheView) CloseWindow(viewName);
    }

    public void PopNormalUI()
    {
        if (_viewDics.TryGetValue(NormalUIPanelType.NormalUI, out var list) && list.Count > 0) CloseWindow(list[^1].UIName);
    }

    public void PopAll()
    {
        UIModule.Instance.CloseAllWindows();
        _viewDics.Clear();
    }

    public void DestroyAllWindows()
    {
        UIModule.Instance.DestroyAllWindows();
        _viewDics.Clear();
    }

    public void DestroyWindow(string uiName, bool destroyImmediate)
    {
        CloseWindow(uiName);
        UIModule.Instance.DestroyWindow(uiName, destroyImmediate);
        // A window that was sliding out leaves its list only when the slide ends, which a destroyed layer never does.
        RemoveAll(uiName);
    }

    /// <summary>Destroys every window, then restarts the game's script layer.</summary>
    public void ResetGame()
    {
        DestroyAllWindows();
        if (HalyardGame.Instance is { } game) game.ResetGame();
        else Log.Warning("NormalUIManager.ResetGame: no game is running to restart");
    }

    /// <summary>Repeats every stacked window's last open, panel types bottom up.</summary>
    public void ReopenAllWindows()
    {
        foreach (var controller in Stacked().ToList()) controller.ReOpen([]);
    }

    private IEnumerable<UIController> Stacked()
    {
        foreach (var layer in _layers)
            if (_viewDics.TryGetValue(layer, out var list))
                foreach (var controller in list) yield return controller;
    }

    /// <summary>The first stacked controller of that name, lists in the dictionary's order.</summary>
    private UIController? Find(string viewName)
    {
        foreach (var list in _viewDics.Values)
            foreach (var controller in list)
                if (controller.UIName == viewName) return controller;
        return null;
    }

    /// <summary>Takes a window off the stack without closing it (it is being loaded again); false when it was not on it.</summary>
    internal static bool Unstack(string viewName)
    {
        if (!IsAlive(_instance) || _instance!.Find(viewName) is null) return false;
        _instance.RemoveAll(viewName);
        return true;
    }

    private void RemoveAll(string viewName)
    {
        foreach (var list in _viewDics.Values) list.RemoveAll(c => c.UIName == viewName);
    }

    /// <summary>The manager if one is alive, without making one.</summary>
    internal static NormalUIManager? Existing => IsAlive(_instance) ? _instance : null;

    /// <summary>The stack per panel type, bottom first.</summary>
    internal IReadOnlyDictionary<NormalUIPanelType, List<UIController>> Stacks => _viewDics;

    public UILoadState? GetOpenedWindow(string viewName) => Find(viewName) is null ? null : UIModule.Instance.GetWindow(viewName);

    public ViewState GetViewState(string viewName)
    {
        if (Find(viewName) is not { } controller) return ViewState.Closed;
        return UIModule.Instance.GetWindow(viewName) is { IsLoading: true } ? ViewState.Loading : controller.ViewState;
    }

    public string[] GetAllOpenedWindow() => Stacked().Select(c => c.UIName).ToArray();

    public List<string> GetNormalAllOpenedWindow() =>
        _viewDics.TryGetValue(NormalUIPanelType.NormalUI, out var list) ? list.Select(c => c.UIName).ToList() : [];

    /// <summary>Hides a stacked window; with <paramref name="special"/> only its root's first child, keeping its state.</summary>
    public void HideWindow(string viewName, bool special)
    {
        if (Find(viewName) is not { rootObject: { } root } controller || !IsAlive(root)) return;
        if (special)
        {
            SetFirstChildActive(root, false);
            return;
        }
        root.SetActive(false);
        controller.Hide();
    }

    public void ShowWindow(string viewName, bool special)
    {
        if (Find(viewName) is not { } controller)
        {
            OpenWindow(viewName, null, null);
            return;
        }
        if (controller.rootObject is not { } root || !IsAlive(root)) return;
        if (special)
        {
            SetFirstChildActive(root, true);
            return;
        }
        root.SetActive(true);
        controller.Show();
    }

    private static void SetFirstChildActive(SceneObject root, bool active)
    {
        if (root.Transform.ChildCount == 0) return;
        var child = root.Transform.GetChild(0).SceneObject;
        if (child.ActiveSelf != active) child.SetActive(active);
    }
}
