using System.Collections;
using KeraLua;
using KLua = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Halyard;

/// <summary>
/// The Lua side of each shell type, per runtime: the metatable of its instances (with a table of method
/// functions filled on first use, so repeated calls skip the member lookup) and its class table, which
/// holds static members and is called to construct.
/// </summary>
internal sealed class LuaTypeRegistry
{
    /// <summary>Key of the type id inside class tables; a light userdata, so no script key can collide.</summary>
    private static readonly IntPtr ClassKey = new(0x48414C59);

    // The accessors and the fallbacks are bare C functions of the bridge: these metamethods raise their error
    // results themselves, which saves a wrapper call on every property access.
    private const string IndexFactory =
        "local methods, getters, get, mark, error = ...; return function(o, k) local g = getters[k]; " +
        "if g ~= nil then local v, e = g(o); if v == mark then error(e, 0) end; return v end; " +
        "local m = methods[k]; if m ~= nil then return m end; " +
        "local v, e = get(o, k); if v == mark then error(e, 0) end; return v end";

    private const string NewIndexFactory =
        "local setters, set, mark, error = ...; return function(o, k, v) local s = setters[k]; " +
        "if s ~= nil then local r, e = s(o, v); if r == mark then error(e, 0) end; return end; " +
        "local r, e = set(o, k, v); if r == mark then error(e, 0) end end";

    private readonly LuaBridge _bridge;
    private readonly Dictionary<Type, Entry> _entries = new();
    private readonly List<Entry> _byId = [];
    private int _classMetaRef;
    private int _indexFactoryRef;
    private int _newIndexFactoryRef;

    public LuaTypeRegistry(LuaBridge bridge) => _bridge = bridge;

    private sealed class Entry(int id, Type type, ILuaTypeBinding binding)
    {
        public int Id { get; } = id;
        public Type Type { get; } = type;
        public ILuaTypeBinding Binding { get; } = binding;
        public int MetaRef;
        public int MethodsRef;
        public int GettersRef;
        public int SettersRef;
        public int ClassRef;
    }

    private Entry EntryFor(Type type)
    {
        if (_entries.TryGetValue(type, out var entry)) return entry;
        entry = new Entry(_byId.Count, type, LuaBindings.For(type, _bridge.UsesGlue));
        _entries[type] = entry;
        _byId.Add(entry);
        return entry;
    }

    public ILuaTypeBinding Binding(int typeId) => _byId[typeId].Binding;

    /// <summary>Stores <paramref name="function"/>, the function of a method, so that the next lookup is a plain table read.</summary>
    public void CacheMethod(KLua L, int typeId, int keyIndex, int functionIndex)
    {
        _bridge.PushRef(L, _byId[typeId].MethodsRef);
        L.PushCopy(keyIndex);
        L.PushCopy(functionIndex);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>Stores the glue accessor of <paramref name="property"/> under the key at <paramref name="keyIndex"/>,
    /// so that the next read (or write) of it calls the glue straight from the metatable.</summary>
    public void CacheAccessor(KLua L, int typeId, int keyIndex, LuaGlueProperty property, bool forWrite)
    {
        var absolute = L.AbsIndex(keyIndex);
        _bridge.PushRef(L, forWrite ? _byId[typeId].SettersRef : _byId[typeId].GettersRef);
        L.PushCopy(absolute);
        if (property.PushAccessor(_bridge, L, forWrite)) L.RawSet(-3);
        else L.Pop(1);
        L.Pop(1);
    }

    public void PushInstanceMetatable(KLua L, Type type)
    {
        var entry = EntryFor(type);
        if (entry.MetaRef == 0) BuildInstanceMetatable(L, entry);
        _bridge.PushRef(L, entry.MetaRef);
    }

    private void BuildInstanceMetatable(KLua L, Entry entry)
    {
        L.NewTable();
        L.PushString("CS." + entry.Type.FullName);
        L.SetField(-2, "__name");

        PushFactory(L, ref _indexFactoryRef, IndexFactory);
        entry.MethodsRef = PushNewTableRef(L);
        entry.GettersRef = PushNewTableRef(L);
        PushClosure(L, LuaEntryPoints.InstanceIndex, entry.Id);
        _bridge.PushRaiseArguments(L);
        L.Call(5, 1);
        L.SetField(-2, "__index");

        PushFactory(L, ref _newIndexFactoryRef, NewIndexFactory);
        entry.SettersRef = PushNewTableRef(L);
        PushClosure(L, LuaEntryPoints.InstanceNewIndex, entry.Id);
        _bridge.PushRaiseArguments(L);
        L.Call(4, 1);
        L.SetField(-2, "__newindex");

        L.PushCFunction(LuaEntryPoints.Collect);
        L.SetField(-2, "__gc");
        _bridge.PushEntry(L, LuaEntryPoints.ObjectEquals);
        L.SetField(-2, "__eq");
        _bridge.PushEntry(L, LuaEntryPoints.ObjectToString);
        L.SetField(-2, "__tostring");
        if (typeof(Delegate).IsAssignableFrom(entry.Type) && entry.Binding.FindInstance("Invoke") is { } invoke)
        {
            _bridge.PushMemberFunction(L, invoke);
            L.SetField(-2, "__call");
        }
        if (typeof(ICollection).IsAssignableFrom(entry.Type))
        {
            _bridge.PushEntry(L, LuaEntryPoints.CollectionLength);
            L.SetField(-2, "__len");
        }
        entry.MetaRef = L.Ref(LuaRegistry.Index);
    }

    private void PushFactory(KLua L, ref int reference, string code)
    {
        if (reference == 0)
        {
            L.LoadString(code, LuaEntryPoints.BridgeChunkName);
            reference = L.Ref(LuaRegistry.Index);
        }
        _bridge.PushRef(L, reference);
    }

    /// <summary>Pushes a new table and returns a registry reference to it.</summary>
    private static int PushNewTableRef(KLua L)
    {
        L.NewTable();
        L.PushCopy(-1);
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>An entry with the type id as its upvalue, for the metatable's own Lua code to call.</summary>
    private void PushClosure(KLua L, LuaCFunction function, int typeId)
    {
        L.PushInteger(typeId);
        _bridge.PushEntry(L, function, upValues: 1, raisedByCaller: true);
    }

    public void PushClass(KLua L, Type type)
    {
        var entry = EntryFor(type);
        if (entry.ClassRef == 0)
        {
            L.NewTable();
            L.PushLightUserData(ClassKey);
            L.PushInteger(entry.Id);
            L.RawSet(-3);
            PushClassMetatable(L);
            L.SetMetaTable(-2);
            entry.ClassRef = L.Ref(LuaRegistry.Index);
        }
        _bridge.PushRef(L, entry.ClassRef);
    }

    private void PushClassMetatable(KLua L)
    {
        if (_classMetaRef == 0)
        {
            L.NewTable();
            _bridge.PushEntry(L, LuaEntryPoints.ClassIndex);
            L.SetField(-2, "__index");
            _bridge.PushEntry(L, LuaEntryPoints.ClassNewIndex);
            L.SetField(-2, "__newindex");
            _bridge.PushEntry(L, LuaEntryPoints.ClassCall);
            L.SetField(-2, "__call");
            _bridge.PushEntry(L, LuaEntryPoints.ClassToString);
            L.SetField(-2, "__tostring");
            _classMetaRef = L.Ref(LuaRegistry.Index);
        }
        _bridge.PushRef(L, _classMetaRef);
    }

    /// <summary>The type id of the class table at <paramref name="index"/>, or -1 for any other value.</summary>
    public int ClassIdAt(KLua L, int index)
    {
        if (_classMetaRef == 0 || L.Type(index) != LuaType.Table || !L.GetMetaTable(index)) return -1;
        _bridge.PushRef(L, _classMetaRef);
        var isClass = L.RawEqual(-1, -2);
        L.Pop(2);
        if (!isClass) return -1;
        var absolute = L.AbsIndex(index);
        L.PushLightUserData(ClassKey);
        L.RawGet(absolute);
        var id = (int)L.ToInteger(-1);
        L.Pop(1);
        return id;
    }

    public Type? ClassTypeAt(KLua L, int index) => ClassIdAt(L, index) is var id and >= 0 ? _byId[id].Type : null;
}
