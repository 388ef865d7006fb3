using Halyard.Host;
using Vantor;
using Vantor.UI;

namespace Halyard;

/// <summary>
/// The controller of every window loaded by name: the window's behaviour is the table its script
/// "UI.{name}.{name}" returns (or that the table's "new" makes). The table gets the outlets, "Controller" and
/// "NormalUISetting" before its "OnInit"; each lifecycle call goes to the table's function of the same name.
/// A lifecycle call that finds no table initialises the script first, so a cleared cache reloads the script.
/// </summary>
public class LuaUIController : UIController
{
    private LuaTable? _luaTable;
    /// <summary>The table's lifecycle functions, looked up once per table: a lookup costs more than the call.</summary>
    private readonly Dictionary<string, LuaScriptFunction?> _functions = new(StringComparer.Ordinal);
    /// <summary>The close continuation the script's next completes, and that next as a Lua function of the table's runtime.</summary>
    private Action? _pendingNext;
    private LuaScriptFunction? _nextFunction;

    public object?[]? LastOnOpenArgs { get; set; }

    public LuaTable? LuaTable => _luaTable;

    public string UILuaPath => string.Format("UI.{0}.{0}", UITemplateName);

    public override void OnInit() => CheckInitScript(true);

    public override void OnOpen(object?[]? args)
    {
        LastOnOpenArgs = args;
        open_args = args;
        viewState = ViewState.Opened;
        isVisiable = true;
        if (!EnsureTable()) return;
        var onOpen = Function("OnOpen");
        if (onOpen is null)
        {
            Log.Error("Not Exists `OnOpen` in lua: {0}", UITemplateName);
            return;
        }
        args ??= [];
        // The window stack opens with one argument, its open data: that and none cross without arrays.
        switch (args.Length)
        {
            case 0: onOpen.Run(_luaTable); break;
            case 1: onOpen.Run(_luaTable, args[0]); break;
            default: onOpen.Call([_luaTable, .. args]); break;
        }
    }

    /// <summary>
    /// The script's "BeforeClose" completes the close by calling <paramref name="next"/>; without one the window
    /// stays closing. The script gets next as a Lua function of the shell: calling a shell delegate from Lua
    /// costs more than the rest of a close. It completes the close requested last.
    /// </summary>
    public override void BeforeClose(Action next)
    {
        viewState = ViewState.Closing;
        if (!EnsureTable()) return;
        if (Function("BeforeClose") is not { } beforeClose) return;
        _pendingNext = next;
        beforeClose.Run(_luaTable, NextFunction());
    }

    private LuaScriptFunction NextFunction()
    {
        if (_nextFunction is { IsAlive: true } && _nextFunction.Bridge == _luaTable!.Bridge) return _nextFunction;
        _nextFunction?.Dispose();
        return _nextFunction = _luaTable!.Bridge.CreateFunction("next", (_, _) =>
        {
            _pendingNext?.Invoke();
            return 0;
        });
    }

    public override void OnClose()
    {
        isVisiable = false;
        viewState = ViewState.Closed;
        if (!EnsureTable()) return;
        Function("OnClose")?.Run(_luaTable);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        try
        {
            if (HasLiveTable) Function("OnDestroy")?.Run(_luaTable);
        }
        finally
        {
            SetTable(null);
        }
    }

    /// <summary>Sets the window root's outlets in <paramref name="table"/>.</summary>
    public void SetOutlet(LuaTable? table)
    {
        if (table is null || !HostObject.IsAlive(rootObject)) return;
        OutletBinder.Bind(rootObject!, table);
    }

    /// <summary>Drops the table and the cached script, so the next lifecycle call runs the script, "new" and "OnInit" again.</summary>
    public void ClearLuaTableCache(bool show_log)
    {
        SetTable(null);
        LuaModule.Instance?.ClearCache(UILuaPath);
        if (show_log && HostRuntime.Current.Platform.IsEditor) Log.Info("Reload Lua: {0}", UILuaPath);
    }

    public object? FindChild(string typeName, string uri) => FindChild(typeName, uri, null, true);

    public object? FindChild(string typeName, string uri, Transform? findTrans) => FindChild(typeName, uri, findTrans, true);

    /// <summary>The object at <paramref name="uri"/> below the start (the window by default), or its component named <paramref name="typeName"/>.</summary>
    public object? FindChild(string typeName, string uri, Transform? findTrans, bool raise_error)
    {
        var found = FindEx.FindChildX(findTrans ?? transform, uri, false, raise_error);
        if (found is null) return null;
        return typeName == OutletBinder.SceneObjectTypeName ? found.SceneObject : OutletBinder.FindComponent(found.SceneObject, typeName);
    }

    /// <summary>Imports the window's script and initialises its table; false when the script is missing.</summary>
    internal bool CheckInitScript(bool showWarn)
    {
        if (!LuaModule.CacheMode) ClearLuaTableCache(false);
        object? imported = null;
        if (LuaModule.Instance is not { } module || !module.TryImport(UILuaPath, out imported))
        {
            if (showWarn) Log.Warning("Import UI Lua Script failed: {0}", UILuaPath);
            return false;
        }
        Debuger.Assert(imported is LuaTable, "{0} Script Must Return Lua Table with functions!", UITemplateName);
        SetTable((LuaTable)imported!);
        using (var create = _luaTable!.GetFunction("new"))
            if (create is not null) SetTable(create.Call(this) is [LuaTable made, ..] ? made : null);
        SetOutlet(_luaTable);
        var onInit = _luaTable is null ? null : Function("OnInit");
        Debuger.Assert(onInit is not null, "Must have OnInit function - {0}", UIName);
        _luaTable!["Controller"] = this;
        _luaTable["NormalUISetting"] = Canvas?.SceneObject.GetComponent<NormalUISetting>();
        onInit!.Call(_luaTable, this);
        return true;
    }

    private bool HasLiveTable => _luaTable is { IsAlive: true };

    private void SetTable(LuaTable? table)
    {
        _luaTable = table;
        foreach (var function in _functions.Values) function?.Dispose();
        _functions.Clear();
    }

    private LuaScriptFunction? Function(string name)
    {
        if (!_functions.TryGetValue(name, out var function)) _functions[name] = function = _luaTable!.GetFunction(name);
        return function;
    }

    /// <summary>A table of a runtime that a reset closed is of no use: the script is initialised again in the current one.</summary>
    private bool EnsureTable() => HasLiveTable || CheckInitScript(false);
}
