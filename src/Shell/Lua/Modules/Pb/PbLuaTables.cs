using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The Lua tables one runtime's "pb" keeps in the registry: the string table of the current schema (names by
/// slot, enums' name-to-number tables, and every visible type's full name, with and without the leading dot,
/// to its id), the cached pb.defaults tables with the metatables use_default_metatable gives messages, and the
/// unknown fields decoded messages brought: a table with weak keys from each such message table to its unknown
/// fields' bytes, which encoding writes back (kept beside the tables, so that scripts walking a message see only
/// its fields).
/// </summary>
internal sealed unsafe class PbLuaTables
{
    private const int NoRef = -2;

    private int _slots = NoRef;
    private int _defaults = NoRef;
    private int _metatables = NoRef;
    private int _unknown = NoRef;

    public int SlotsRef => _slots;

    public int UnknownRef => _unknown;

    /// <summary>Makes <paramref name="schema"/>'s string table the current one; the hidden names stay unknown.</summary>
    public void Install(KLua L, PbSchema schema, IReadOnlySet<string> hidden)
    {
        L.CreateTable(schema.Slots.Count, schema.Types.Count * 2);
        for (var i = 0; i < schema.Slots.Count; i++)
        {
            if (schema.Slots[i] is string name) L.PushString(name);
            else PushLookup(L, (PbEnumType)schema.Slots[i]);
            L.RawSetInteger(-2, i + 1);
        }
        for (var id = 1; id <= schema.Types.Count; id++)
        {
            var type = schema.Types[id - 1];
            if (hidden.Contains(type.FullName)) continue;
            SetName(L, type, id);
        }
        Replace(L, ref _slots);
        if (_unknown != NoRef) return;
        L.NewTable();
        L.CreateTable(0, 1);
        L.PushString("k");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _unknown = L.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes the table of unknown fields by message table; returns its stack index.</summary>
    public int PushUnknown(IntPtr L)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _unknown);
        return LuaNative.lua_gettop(L);
    }

    private static void PushLookup(KLua L, PbEnumType type)
    {
        L.CreateTable(0, type.Values.Count);
        foreach (var value in type.Values)
        {
            L.PushString(value.Name);
            L.PushInteger(value.Number);
            L.RawSet(-3);
        }
    }

    /// <summary>Sets (or, with id 0, removes) both spellings of the type's name in the table on top.</summary>
    private static void SetName(KLua L, PbType type, long id)
    {
        foreach (var name in new[] { type.FullName, type.FullName[1..] })
        {
            L.PushString(name);
            if (id == 0) L.PushNil();
            else L.PushInteger(id);
            L.RawSet(-3);
        }
    }

    public void Hide(KLua L, PbType type)
    {
        PushSlots(L.Handle);
        SetName(L, type, 0);
        L.Pop(1);
    }

    /// <summary>Pushes the string table; returns its stack index.</summary>
    public int PushSlots(IntPtr L)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _slots);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>The type the string at <paramref name="index"/> names, by the current string table; none for an
    /// unknown name or a value that is not a string.</summary>
    public PbType? Find(IntPtr L, int index, PbSchema schema)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.TypeString) return null;
        PushSlots(L);
        LuaNative.lua_pushvalue(L, index);
        LuaNative.lua_rawget(L, -2);
        int isNumber;
        var id = LuaNative.lua_tointegerx(L, -1, &isNumber);
        LuaNative.lua_settop(L, -3);
        return isNumber != 0 && id >= 1 && id <= schema.Types.Count ? schema.Types[(int)id - 1] : null;
    }

    /// <summary>Pushes the type's defaults table, made with the options in force the first time it is asked for.</summary>
    public void PushDefaults(KLua L, PbMessageType type, PbOptions options)
    {
        PushCache(L, ref _defaults);
        L.PushString(type.FullName);
        if (L.RawGet(-2) != LuaType.Table)
        {
            L.Pop(1);
            var slots = PushSlots(L.Handle);
            L.CreateTable(0, type.DefaultFields.Count);
            foreach (var field in type.DefaultFields)
            {
                LuaNative.lua_rawgeti(L.Handle, slots, field.NameSlot);
                PbLuaValues.PushDefault(L.Handle, field, options, slots);
                L.RawSet(-3);
            }
            L.Remove(slots);
            L.PushString(type.FullName);
            L.PushCopy(-2);
            L.RawSet(-4);
        }
        L.Remove(-2);
    }

    /// <summary>Replaces the type's defaults table with the table at <paramref name="index"/>, or drops it (index 0)
    /// so that the next request makes it again.</summary>
    public void SetDefaults(KLua L, PbMessageType type, int index)
    {
        index = index == 0 ? 0 : L.AbsIndex(index);
        foreach (var cache in new[] { _defaults, _metatables })
        {
            if (cache == NoRef) continue;
            L.RawGetInteger(LuaRegistry.Index, cache);
            L.PushString(type.FullName);
            if (index != 0 && cache == _defaults) L.PushCopy(index);
            else L.PushNil();
            L.RawSet(-3);
            L.Pop(1);
        }
    }

    /// <summary>Pushes the metatable decoded messages of the type get under use_default_metatable: its __index is
    /// the type's defaults table.</summary>
    public void PushMetatable(KLua L, PbMessageType type, PbOptions options)
    {
        PushCache(L, ref _metatables);
        L.PushString(type.FullName);
        if (L.RawGet(-2) != LuaType.Table)
        {
            L.Pop(1);
            L.CreateTable(0, 1);
            PushDefaults(L, type, options);
            L.SetField(-2, "__index");
            L.PushString(type.FullName);
            L.PushCopy(-2);
            L.RawSet(-4);
        }
        L.Remove(-2);
    }

    /// <summary>Drops what is kept for these types (a load redefined them).</summary>
    public void Forget(KLua L, IEnumerable<PbType> types)
    {
        foreach (var type in types.OfType<PbMessageType>()) SetDefaults(L, type, 0);
    }

    public void Clear(KLua L)
    {
        Replace(L, ref _defaults, fresh: false);
        Replace(L, ref _metatables, fresh: false);
    }

    private static void PushCache(KLua L, ref int reference)
    {
        if (reference == NoRef)
        {
            L.NewTable();
            L.PushCopy(-1);
            reference = L.Ref(LuaRegistry.Index);
        }
        else
        {
            L.RawGetInteger(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Stores the table on top under <paramref name="reference"/> (or, not fresh, only drops the old one).</summary>
    private static void Replace(KLua L, ref int reference, bool fresh = true)
    {
        if (reference != NoRef) L.Unref(LuaRegistry.Index, reference);
        reference = fresh ? L.Ref(LuaRegistry.Index) : NoRef;
    }
}
