using System.Collections.Concurrent;
using System.Reflection;
using Halyard;
using Halyard.Host;
using Halyard.Host.UI;

namespace Vantor.UI;

/// <summary>
/// Base of every window controller: a plain object holding the window's root and its lifecycle state. The UI
/// module calls, from first load to destruction: OnInit once; per open BeforeOpen and OnOpen; per close
/// BeforeClose and, once its next runs, OnClose; OnDestroy once.
/// </summary>
public class UIController
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SceneFields = new();

    public string UITemplateName = "";
    public string UIName = "";
    public SceneObject? rootObject;
    public Transform? transform;
    protected Canvas? _canvas;
    public bool isVisiable;
    protected ViewState viewState;
    public bool IsGameBaseUI;
    public object?[]? open_args;

    public bool IsVisiable
    {
        get => isVisiable;
        set => isVisiable = value;
    }

    public ViewState ViewState => viewState;

    /// <summary>A slot others subscribe to (the window stack chains queued windows through it); fired when a close of the window finishes.</summary>
    public Action? OnCloseEvent { get; set; }

    /// <summary>A slot for others to subscribe to; nothing native fires it.</summary>
    public Action? OnOpenEvent { get; set; }

    public Canvas? Canvas
    {
        get
        {
            if (!HostObject.IsAlive(_canvas) && HostObject.IsAlive(rootObject)) _canvas = rootObject!.GetComponent<Canvas>();
            return HostObject.IsAlive(_canvas) ? _canvas : null;
        }
    }

    public virtual void OnInit() { }

    public virtual void BeforeOpen(object?[]? onOpenArgs) { }

    public virtual void OnOpen(object?[]? args)
    {
        open_args = args;
        viewState = ViewState.Opened;
        isVisiable = true;
    }

    /// <summary>Repeats the last open with its stored arguments; the parameter is not used.</summary>
    public virtual void ReOpen(object?[]? args) => OnOpen(open_args);

    /// <summary>Marks the close as requested; the close finishes only when a subclass calls <paramref name="next"/>.</summary>
    public virtual void BeforeClose(Action next) => viewState = ViewState.Closing;

    public virtual void OnClose()
    {
        isVisiable = false;
        viewState = ViewState.Closed;
    }

    public virtual void Hide() => viewState = ViewState.Hide;

    public virtual void Show() => viewState = ViewState.Opened;

    public virtual void OnDestroy()
    {
        ClearHeapValues();
        if (IsGameBaseUI) UIModule.Instance.dict.Remove(GetType());
    }

    public virtual void DisPlay(bool visiable)
    {
        if (!IsGameBaseUI)
        {
            if (visiable) UIModule.Instance.OpenWindow(UIName, null, null);
            else UIModule.Instance.CloseWindow(UIName);
            return;
        }
        if (visiable)
        {
            if (HostObject.IsAlive(rootObject) && !rootObject!.ActiveSelf) rootObject.SetActive(true);
            if (Canvas is { } shown) shown.Enabled = true;
            OnOpen([]);
        }
        else
        {
            if (Canvas is { } hidden) hidden.Enabled = false;
            OnClose();
        }
    }

    /// <summary>Empties every field that refers to scene content, so a destroyed window keeps none of it alive.</summary>
    public void ClearHeapValues()
    {
        foreach (var field in SceneFields.GetOrAdd(GetType(), FindSceneFields)) field.SetValue(this, null);
    }

    private static FieldInfo[] FindSceneFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneObject).IsAssignableFrom(field.FieldType) || typeof(Component).IsAssignableFrom(field.FieldType))
                    fields.Add(field);
        return fields.ToArray();
    }

    public T? GetFromArgs<T>(object?[]? openArgs, int offset, bool isLog) => VantorExtensions.Get<T>(openArgs, offset, isLog);

    public void CallUI<T>(Action<T?> callback) where T : UIController => UIModule.Instance.CallUI(callback);

    public T? FindChild<T>(string uri) where T : class => FindChild<T>(uri, null, true);

    public T? FindChild<T>(string uri, Transform? findTrans) where T : class => FindChild<T>(uri, findTrans, true);

    public T? FindChild<T>(string uri, Transform? findTrans, bool raise_error) where T : class =>
        FindEx.FindChildX(findTrans ?? transform, uri, false, raise_error)?.SceneObject.GetComponent<T>();
}
