namespace Halyard;

/// <summary>
/// Hands settings' texts to callers that register for them: one callback per setting path, told once when it
/// registers and again whenever the settings are reloaded.
/// </summary>
public abstract class SettingModuleBase
{
    protected readonly Dictionary<string, Action<string>?> _tablePathCache = new(StringComparer.Ordinal);

    public abstract string LoadSetting(string path);

    /// <summary>
    /// Not forced: the first registration for a path loads the text and calls back; later ones do nothing.
    /// Forced: the text is read again and goes to the callback registered first (or registers this one).
    /// A setting that fails to load registers nothing.
    /// </summary>
    public void GetTableFile(string path, Action<string>? callback, bool forceReload)
    {
        if (!forceReload && _tablePathCache.ContainsKey(path)) return;
        var text = LoadSetting(path);
        if (_tablePathCache.TryGetValue(path, out var registered))
        {
            registered?.Invoke(text);
            return;
        }
        _tablePathCache[path] = callback;
        callback?.Invoke(text);
    }
}
