using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The value table of a pattern being built, kept in one stack slot: nil while the pattern uses no Lua value,
/// the table of the one operand it takes values from (tables never change once a pattern has one, so it is
/// shared), or a table of its own once it joins several or adds values. Stack indices given to it are
/// absolute; <see cref="LpegPatterns.Push"/> leaves the new pattern in the slot and drops what was above.
/// </summary>
internal sealed class LpegValueTable
{
    private readonly KLua _L;

    /// <summary>Whether the table in the slot is this pattern's own.</summary>
    private bool _own;

    public int Slot { get; }

    public LpegValueTable(KLua L)
    {
        _L = L;
        L.PushNil();
        Slot = L.GetTop();
    }

    /// <summary>Takes in the values of the pattern at <paramref name="pattern"/>.</summary>
    public void Include(int pattern)
    {
        if ((LuaType)_L.GetIndexedUserValue(pattern, 1) != LuaType.Table || _L.RawEqual(-1, Slot))
        {
            _L.Pop(1);
            return;
        }
        if (_L.IsNil(Slot))
        {
            _L.Replace(Slot);
            return;
        }
        MakeOwn();
        CopyInto(_L.GetTop(), Slot);
        _L.Pop(1);
    }

    /// <summary>Adds the value at <paramref name="index"/>; returns its key.</summary>
    public long Add(int index) => AddRange(index, 1);

    /// <summary>Adds the <paramref name="count"/> values from <paramref name="first"/> under consecutive keys;
    /// returns the first key.</summary>
    public long AddRange(int first, int count)
    {
        MakeOwn();
        var key = LpegLuaHelpers.ReserveKeys(_L, count);
        for (var i = 0; i < count; i++)
        {
            _L.PushCopy(first + i);
            _L.RawSetInteger(Slot, key + i);
        }
        return key;
    }

    /// <summary>Pushes the value under <paramref name="key"/> (nil when there is none).</summary>
    public void Push(long key)
    {
        if (_L.IsNil(Slot)) _L.PushNil();
        else _L.RawGetInteger(Slot, key);
    }

    private void MakeOwn()
    {
        if (_own) return;
        _L.NewTable();
        if (!_L.IsNil(Slot)) CopyInto(Slot, _L.GetTop());
        _L.Replace(Slot);
        _own = true;
    }

    private void CopyInto(int from, int to)
    {
        _L.PushNil();
        while (_L.Next(from))
        {
            _L.PushCopy(-2);
            _L.Insert(-2);
            _L.RawSet(to);
        }
    }
}
