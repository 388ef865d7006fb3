using Halyard.Host;
using Halyard.Host.Input;

namespace Halyard.Inspector;

/// <summary>
/// The in-window inspector. F12 opens and closes it; nothing of it is built before the first opening, and while it
/// is closed a frame costs one key look-up. Open, it reads the page of the chosen tab a few times a second.
/// </summary>
public sealed class InspectorOverlay : Behaviour
{
    public const string ObjectName = "Inspector";
    public const KeyCode ToggleKey = KeyCode.F12;
    /// <summary>Unscaled seconds between two readings of the page: often enough to watch, rarely enough to cost little.</summary>
    public const float RefreshSeconds = 0.25f;

    private readonly IInspectorTab[] _tabs = [new LoadersTab(), new WindowsTab(), new ScriptsTab(), new NetworkTab(), new HotUpdateTab(), new FrameTab()];
    private InspectorView? _view;
    private int _selected;
    private double _nextRefresh;

    /// <summary>The entry the client calls by name, so the client never binds to this assembly.</summary>
    public static InspectorOverlay Attach(HostRuntime runtime)
    {
        var obj = runtime.CreateObject(ObjectName);
        obj.MarkKeepAcrossSceneChanges();
        return obj.AddComponent<InspectorOverlay>();
    }

    public bool IsOpen => _view is { IsShown: true };
    public IReadOnlyList<IInspectorTab> Tabs => _tabs;
    public IInspectorTab SelectedTab => _tabs[_selected];
    /// <summary>The drawn overlay; null until the first opening.</summary>
    public InspectorView? View => _view;

    public void Toggle()
    {
        if (IsOpen)
        {
            _view!.Hide();
            return;
        }
        _view ??= new InspectorView(Runtime, _tabs, Select, Run);
        _view.Show();
        SelectedTab.Shown();
        Refresh();
    }

    public void Select(int tab)
    {
        _selected = Math.Clamp(tab, 0, _tabs.Length - 1);
        _view?.ShowTab(_selected);
        SelectedTab.Shown();
        Refresh();
    }

    private void Run(InspectorAction action)
    {
        action.Run();
        Refresh();
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsOpen) return;
        SelectedTab.Tick(Runtime);
        _view!.Scroll(Runtime.Input.MouseScrollDelta.Y);
        if (Runtime.Input.GetMouseButtonDown(MouseButton.Left) && _view.LineAt(Runtime.Input.MousePosition) is { } line && SelectedTab.Click(line)) Refresh();
        if (Runtime.Time.UnscaledTime >= _nextRefresh) Refresh();
        _view.SetOutline(Runtime.Input.MousePresent ? SelectedTab.Outline(Runtime, Runtime.Input.MousePosition) : null);
    }

    private void Refresh()
    {
        if (_view is null) return;
        _nextRefresh = Runtime.Time.UnscaledTime + RefreshSeconds;
        _view.ShowPage(SelectedTab.Describe(Runtime));
        _view.ShowGraph(SelectedTab.Graph);
    }
}
