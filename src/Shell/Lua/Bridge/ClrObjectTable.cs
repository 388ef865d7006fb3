namespace Halyard;

/// <summary>
/// The shell objects a runtime currently holds in Lua userdata, by small integer id.
/// Reference types map back to their id so one object keeps one userdata while it is alive in Lua.
/// </summary>
internal sealed class ClrObjectTable
{
    private readonly List<object?> _slots = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count - 1 - _free.Count;

    public int Add(object value)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _slots[id] = value;
        }
        else
        {
            id = _slots.Count;
            _slots.Add(value);
        }
        if (!value.GetType().IsValueType) _ids[value] = id;
        return id;
    }

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    public object? Get(int id) => id > 0 && id < _slots.Count ? _slots[id] : null;

    /// <summary>Called when Lua collected the userdata of <paramref name="id"/>.</summary>
    public void Free(int id)
    {
        var value = Get(id);
        if (value is null) return;
        _slots[id] = null;
        _free.Push(id);
        // A newer userdata may already stand for the same object under another id.
        if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
    }
}
