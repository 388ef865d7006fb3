/*
 * Holds the scripts' values by key in one static table, where a key may route its writes through a
 * setter and its reads through a getter. Set stores first, then saves the kept values if the key
 * is a kept one, then calls the listeners, so a throwing listener cannot stop the save. A process
 * reset empties the store and its registrations together.
 */
using Halyard.Host;
namespace Vantor;

/// <summary>
/// The scripts' process-wide key/value store, with optional per-key getters, setters and change listeners.
/// Main thread only.
/// </summary>
public static partial class Cookie
{
    private static readonly Dictionary<string, object?> _hashtable = new();
    private static readonly Dictionary<string, CookieGetter> _getters = new();
    private static readonly Dictionary<string, CookieSetter> _setters = new();
    private static readonly Dictionary<string, List<CookieSetListener>> _setListeners = new();

    static Cookie() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Both checks come before either write, so a refused call registers nothing. A null argument
    /// leaves its slot open for a later call.
    /// </summary>
    public static void Define(string key, CookieGetter? getter, CookieSetter? setter)
    {
        if (_getters.ContainsKey(key)) throw new ArgumentException("Duplicated getter of : " + key);
        if (_setters.ContainsKey(key)) throw new ArgumentException("Duplicated setter of : " + key);
        if (getter is not null) _getters[key] = getter;
        if (setter is not null) _setters[key] = setter;
    }

    public static void Set(string key, object? value)
    {
        // With a setter the table is not written here; a setter that calls Set for its own key
        // would re-enter itself.
        if (_setters.TryGetValue(key, out var setter)) setter(key, value);
        else _hashtable[key] = value;
        if (_kept.Contains(key)) SaveKept();
        if (!_setListeners.TryGetValue(key, out var listeners)) return;
        // A listener may remove itself while being told.
        foreach (var listener in listeners.ToArray()) listener();
    }

    public static object? Get(string key)
    {
        if (!TryGetStored(key, out var value))
        {
            Log.Warning("not find key {0} in Cookie", key);
            return null;
        }
        return Read(key, value);
    }

    /// <summary>
    /// The fallback's result skips the getter, and the fallback runs again on each call while the
    /// key stays empty.
    /// </summary>
    public static object? Get(string key, IfNullGetter ifNullSetDefault) =>
        TryGetStored(key, out var value) ? Read(key, value) : ifNullSetDefault();

    public static void AddSetListener(string key, CookieSetListener? listener)
    {
        if (listener is null) throw new ArgumentNullException(null, "CookieSetListener cannot be null!");
        if (!_setListeners.TryGetValue(key, out var listeners)) _setListeners[key] = listeners = new List<CookieSetListener>();
        // Delegates compare by target and method, so a second delegate over the same method of the
        // same object is refused.
        if (listeners.Contains(listener)) throw new ArgumentException("Duplicated set listner");
        listeners.Add(listener);
    }

    public static void RemoveSetListner(string key, CookieSetListener listener)
    {
        if (!_setListeners.TryGetValue(key, out var listeners)) _setListeners[key] = listeners = new List<CookieSetListener>();
        if (!listeners.Remove(listener)) throw new ArgumentException("Not exist listener");
    }

    // A stored nil is no value, as scripts see it.
    private static bool TryGetStored(string key, out object? value) =>
        _hashtable.TryGetValue(key, out value) && value is not null;

    private static object? Read(string key, object? value) =>
        _getters.TryGetValue(key, out var getter) ? getter(value) : value;

    private static void ResetProcessState()
    {
        _hashtable.Clear();
        _getters.Clear();
        _setters.Clear();
        _setListeners.Clear();
        // The saved file stays; forgetting the keys lets a later Keep load their values from it
        // again.
        _kept.Clear();
    }
}
