using System.Collections;
using Vantor;

namespace Halyard;

/// <summary>
/// Owns the process's Lua runtime: finds scripts under "Lua/" (hot-update copy first), runs them, caches what
/// they return while <see cref="CacheMode"/> is on, gives them "import", "log" and the native modules, and at
/// the end of its initialisation runs the main script "Init".
/// </summary>
public sealed class LuaModule : IModuleInitable
{
    private readonly LuaEnv _luaEnv;
    private readonly Dictionary<string, object?> _importCache = new(StringComparer.Ordinal);
    private readonly double _initProgress = 0d;

    private LuaModule()
    {
        _luaEnv = new LuaEnv();
        _luaEnv.AddLoader(LoadScript);
    }

    public static LuaModule? Instance { get; private set; }

    /// <summary>Whether imported results are kept; the scripts switch it on for production.</summary>
    public static bool CacheMode;

    public LuaEnv ENV => _luaEnv;
    public bool IsInited { get; private set; }
    public double InitProgress => _initProgress;

    /// <summary>Replaces the module with a new one and a fresh runtime; the old runtime and all script state go.</summary>
    public static void CreateInstance()
    {
        var previous = Instance;
        Instance = new LuaModule();
        previous?._luaEnv.Dispose();
    }

    public IEnumerator Init()
    {
        RegisterGlobals();
        yield return null;
        CallScript("Init");
        IsInited = true;
    }

    /// <summary>"import", "log" and the native modules, without the main script: what a tool running one window's script needs.</summary>
    public void RegisterGlobals()
    {
        LuaGlobals.Register(_luaEnv, this);
        LuaNativeModules.Register(_luaEnv);
    }

    /// <summary>"Lua/" + name + ".bytes" when that exists, else the name's dots as folders and ".lua".</summary>
    public static string GetScriptPath(string name)
    {
        var bytes = AppConfig.LuaPath + "/" + name + ".bytes";
        if (LuaScriptFiles.Exists(bytes)) return bytes;
        return string.Format("{0}/{1}.lua", AppConfig.LuaPath, name.Replace('.', '/'));
    }

    public bool HasScript(string name) => LuaScriptFiles.Exists(GetScriptPath(name));

    public byte[]? LoadScript(string name)
    {
        var path = GetScriptPath(name);
        return LuaScriptFiles.Exists(path) ? LuaScriptFiles.Read(path) : null;
    }

    /// <summary>Runs the chunk; <paramref name="result"/> is its one value, or the list of its values when it
    /// returned none or several. A Lua error comes out as <see cref="LuaScriptException"/>.</summary>
    public bool ExecuteScript(byte[] scriptCode, out object? result, string chunkName = "chunk")
    {
        var values = _luaEnv.DoString(scriptCode, chunkName);
        result = values.Length == 1 ? values[0] : values;
        return true;
    }

    public object? ExecuteScript(byte[] scriptCode, string chunkName = "chunk")
    {
        ExecuteScript(scriptCode, out var result, chunkName);
        return result;
    }

    public object? CallScript(string name)
    {
        var bytes = LoadScript(name);
        Debuger.Assert(bytes is not null, "ExecuteScript error,script byte null,path:{0}", name);
        return ExecuteScript(bytes!, name);
    }

    public object? Import(string name)
    {
        if (_importCache.TryGetValue(name, out var cached)) return cached;
        if (HasScript(name)) return DoImportScript(name);
        throw new FileNotFoundException(string.Format("Not found Lua Script: {0}", name));
    }

    public bool TryImport(string name, out object? result)
    {
        result = null;
        if (HasScript(name))
        {
            result = DoImportScript(name);
            return true;
        }
        Log.Error("{0} not exist !", name);
        return false;
    }

    public void ClearAllCache() => _importCache.Clear();

    public bool ClearCache(string name) => _importCache.Remove(name);

    private object? DoImportScript(string name)
    {
        if (_importCache.TryGetValue(name, out var cached)) return cached;
        var value = CallScript(name);
        if (CacheMode) _importCache[name] = value;
        return value;
    }
}
