using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// A component whose behaviour is a Lua script: the script named <see cref="LuaPath"/> returns a table, and the
/// component calls its "Awake", "Start", "Update", "LateUpdate" and "OnDestroy" functions, looked up at every
/// call. With <see cref="LuaModule.CacheMode"/> off the script runs afresh before every call, so edits show at once.
/// </summary>
public class LuaBehaviour : VBehaviour
{
    private LuaTable? _cacheTable;

    /// <summary>The script name; empty means the component does nothing.</summary>
    public string LuaPath = "";

    /// <summary>The component on <paramref name="sceneObject"/> running <paramref name="luaPath"/>: an existing one, or a new one.</summary>
    public static LuaBehaviour Create(SceneObject sceneObject, string luaPath)
    {
        foreach (var existing in sceneObject.GetComponents<LuaBehaviour>())
            if (existing.LuaPath == luaPath) return existing;
        var component = sceneObject.AddComponent<LuaBehaviour>();
        component.LuaPath = luaPath;
        component.OnCreated();
        return component;
    }

    protected virtual void Init() => Reload();

    /// <summary>Runs the script again and keeps the table it returns.</summary>
    public void Reload()
    {
        _cacheTable = null;
        var result = Module.CallScript(LuaPath);
        Debuger.Assert(result is LuaTable, "{0} Script Must Return Lua Table with functions!", LuaPath);
        _cacheTable = (LuaTable)result!;
    }

    /// <summary>Calls the table's function <paramref name="name"/>; null when the component or the table has none.</summary>
    public object?[]? CallLuaFunction(string name, params object?[] args)
    {
        if (string.IsNullOrEmpty(LuaPath)) return null;
        // A table of a runtime that a reset closed is of no use: take the script from the current one.
        if (!LuaModule.CacheMode || _cacheTable is { IsAlive: false }) Reload();
        if (_cacheTable is null) throw new InvalidOperationException(string.Format("{0}: cannot get table!", LuaPath));
        using var function = _cacheTable.GetFunction(name);
        return function?.Call(args);
    }

    protected override void Awake() => OnCreated();

    /// <summary>The creation step: nothing until a script is set, then load it and call "Awake".</summary>
    private void OnCreated()
    {
        if (string.IsNullOrEmpty(LuaPath)) return;
        Init();
        CallLuaFunction("Awake", _cacheTable, this);
    }

    protected override void Start() => CallLuaFunction("Start");

    protected override void Update() => CallLuaFunction("Update");

    protected override void LateUpdate() => CallLuaFunction("LateUpdate");

    protected override void OnDestroy()
    {
        try
        {
            CallLuaFunction("OnDestroy", _cacheTable, this);
        }
        finally
        {
            base.OnDestroy();
        }
    }

    private static LuaModule Module => LuaModule.Instance ?? throw new InvalidOperationException("no Lua module has been created");
}
