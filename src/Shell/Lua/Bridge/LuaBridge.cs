using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The one place that turns shell values into Lua values and back, for one Lua runtime.
/// Everything that crosses between C# and Lua goes through here: objects become userdata whose
/// members come from the type's <see cref="ILuaTypeBinding"/> (glue generated at build time for the exported
/// classes, reflection for the rest), script functions become delegates, tables and functions become handles.
/// Main thread only, except <see cref="LuaRef"/> finalizers, which only queue their release.
/// </summary>
public sealed partial class LuaBridge : IDisposable
{
    internal const int UserDataMagic = 0x4C554148;
    internal const int UserDataSize = 8;
    private static readonly ConcurrentDictionary<IntPtr, LuaBridge> Open = new();

    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private int _pendingReleases;
    private readonly List<LuaMember> _members = [];
    private readonly Dictionary<LuaMember, int> _memberIds = new(ReferenceEqualityComparer.Instance);
    private readonly int _objectCacheRef;
    private readonly int _getFieldRef;
    private readonly int _setFieldRef;
    private readonly int _wrapRef;
    private readonly int _errorRef;
    private int _depth;
    /// <summary>How glue functions find this bridge: an upvalue of each one.</summary>
    private GCHandle _self;
    private bool _closeWhenIdle;

    /// <param name="generatedGlue">False to serve every member by reflection, as for classes without glue.</param>
    internal LuaBridge(bool generatedGlue = true)
    {
        UsesGlue = generatedGlue;
        RaisesNatively = LuaNativeRaise.Use && LuaNativeRaise.Available;
        _self = GCHandle.Alloc(this);
        Memory = new LuaMemoryBudget(Vantor.AppConfig.LuaMemoryLimit);
        State = new KLua(Memory.Allocator, IntPtr.Zero) { Encoding = new UTF8Encoding(false) };
        Memory.UseNativeAllocator(State.Handle);
        State.OpenLibs();
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Open[State.Handle] = this;
        Types = new LuaTypeRegistry(this);

        // Userdata of live objects by id; weak so that Lua alone decides their lifetime.
        State.NewTable();
        State.NewTable();
        State.PushString("v");
        State.SetField(-2, "__mode");
        State.SetMetaTable(-2);
        _objectCacheRef = State.Ref(LuaRegistry.Index);

        // Field access from C# goes through Lua so that metatables (script classes) take part,
        // and through pcall so that a failing __index cannot unwind C# frames.
        LoadHelper("local t, k = ...; return t[k]", out _getFieldRef);
        LoadHelper("local t, k, v = ...; t[k] = v", out _setFieldRef);

        // The library's own error function, whatever a script later does to the global.
        State.GetGlobal("error");
        _errorRef = State.Ref(LuaRegistry.Index);
        LoadHelper(LuaErrorResult.WrapperChunk, out var wrapperFactory);
        PushRef(State, wrapperFactory);
        PushRaiseArguments(State);
        State.Call(2, 1);
        _wrapRef = State.Ref(LuaRegistry.Index);
        State.Unref(LuaRegistry.Index, wrapperFactory);
    }

    internal KLua State { get; }
    internal bool UsesGlue { get; }
    internal LuaMemoryBudget Memory { get; }
    internal ClrObjectTable Objects { get; } = new();
    internal LuaTypeRegistry Types { get; }
    internal int OwnerThreadId { get; }
    public bool IsClosed { get; private set; }
    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == OwnerThreadId;

    /// <summary>Userdata that the runtime currently holds for shell objects.</summary>
    public int LiveObjectCount => Objects.Count;

    internal static LuaBridge Of(KLua state) =>
        Open.TryGetValue(state.MainThread.Handle, out var bridge) ? bridge : throw new InvalidOperationException("no Lua bridge for this state");

    internal static LuaBridge? TryOf(KLua state) => Open.GetValueOrDefault(state.MainThread.Handle);

    private void LoadHelper(string code, out int reference)
    {
        if (State.LoadString(code, LuaEntryPoints.BridgeChunkName) != LuaStatus.OK)
            throw new InvalidOperationException("bridge helper failed to load: " + State.ToString(-1, false));
        reference = State.Ref(LuaRegistry.Index);
    }

    // ---- lifetime ----

    /// <summary>Closes the runtime now, or as soon as the outermost call into it has returned.</summary>
    public void Dispose()
    {
        if (IsClosed) return;
        if (_depth > 0)
        {
            _closeWhenIdle = true;
            return;
        }
        IsClosed = true;
        DetachAllHandlers();
        Open.TryRemove(State.Handle, out _);
        State.Close();
        _self.Free();
    }

    internal void EnsureOpen()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaBridge), "the Lua runtime has been closed (the script layer was reset)");
    }

    /// <summary>Marks a call from C# into Lua, so that a reset during it closes the runtime only afterwards.</summary>
    internal CallScope Enter()
    {
        EnsureOpen();
        if (!IsOwnerThread) throw new InvalidOperationException("Lua runs on the main thread only; this call came from a worker thread");
        _depth++;
        // C# code works on the stack now, perhaps called from a script: no memory error may unwind through it.
        var scope = new CallScope(this, Memory.Enforced);
        Memory.Enforced = false;
        FlushReleasedRefs();
        return scope;
    }

    internal readonly struct CallScope(LuaBridge bridge, bool enforced) : IDisposable
    {
        public void Dispose()
        {
            bridge.Memory.Enforced = enforced;
            if (--bridge._depth == 0 && bridge._closeWhenIdle) bridge.Dispose();
        }
    }

    // ---- registry references ----

    internal int Ref(KLua L, int index)
    {
        L.PushCopy(index);
        return L.Ref(LuaRegistry.Index);
    }

    internal void PushRef(KLua L, int reference) => L.RawGetInteger(LuaRegistry.Index, reference);

    /// <summary>Safe from any thread: the reference is dropped on the main thread at the next call.</summary>
    internal void ReleaseRef(int reference)
    {
        if (IsClosed) return;
        _releasedRefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    private void FlushReleasedRefs()
    {
        // Every call into Lua passes here: the counter spares it the queue when nothing is waiting.
        if (Volatile.Read(ref _pendingReleases) == 0) return;
        while (_releasedRefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingReleases);
            State.Unref(LuaRegistry.Index, r);
        }
    }

    // ---- calls from C# into Lua ----

    /// <summary>Loads a chunk (source or precompiled) and runs it; returns every value it returned.</summary>
    internal object?[] DoChunk(byte[] chunk, string chunkName)
    {
        using var scope = Enter();
        var L = State;
        var top = L.GetTop();
        LuaEntryPoints.PushTraceback(L.Handle);
        LoadChunk(L, chunk, chunkName, top);
        return FinishCall(L, top, 0);
    }

    /// <summary>Compiles a chunk onto the stack; on a syntax error the stack goes back to <paramref name="top"/>.</summary>
    private void LoadChunk(KLua L, byte[] chunk, string chunkName, int top)
    {
        var status = L.LoadBuffer(chunk, chunkName, null);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
    }

    /// <summary>Calls the Lua value held by <paramref name="function"/>; returns all its results.</summary>
    internal object?[] Call(LuaRef function, object?[] args) => ProtectedCall(L => function.PushTo(L), args);

    private object?[] ProtectedCall(Action<KLua> pushFunction, object?[] args)
    {
        using var scope = Enter();
        var L = State;
        var top = L.GetTop();
        PushCall(L, top, pushFunction, args);
        return FinishCall(L, top, args.Length);
    }

    /// <summary>Pushes the traceback handler, the function and the arguments; on failure the stack is left as it was.</summary>
    private void PushCall(KLua L, int top, Action<KLua> pushFunction, object?[] args)
    {
        // Lua only guarantees a few free slots; pushing past them without asking overwrites memory.
        if (!L.CheckStack(args.Length + 2)) throw new LuaBridgeException($"a Lua call cannot take {args.Length} arguments");
        try
        {
            LuaEntryPoints.PushTraceback(L.Handle);
            pushFunction(L);
            foreach (var a in args) Push(L, a);
        }
        catch
        {
            L.SetTop(top);
            throw;
        }
    }

    /// <summary>Calls a function and converts its first result to <paramref name="returnType"/>.</summary>
    internal object? Call(LuaRef function, object?[] args, Type returnType)
    {
        using var scope = Enter();
        var L = State;
        var top = L.GetTop();
        PushCall(L, top, function.PushTo, args);
        var status = RunProtected(L, args.Length, returnType == typeof(void) ? 0 : 1, top + 1);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
        try
        {
            if (returnType == typeof(void)) return null;
            if (Converter.TryConvert(L, -1, returnType, out var value)) return value;
            throw new LuaBridgeException($"the Lua function returned {Describe(L, -1)} where {LuaNames.Of(returnType)} was expected");
        }
        finally
        {
            L.SetTop(top);
        }
    }

    private object?[] FinishCall(KLua L, int top, int argCount)
    {
        var handler = top + 1;
        var status = RunProtected(L, argCount, -1, handler);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
        var count = L.GetTop() - handler;
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(L, handler + 1 + i);
        L.SetTop(top);
        return results;
    }

    /// <summary>lua_pcall with the memory limit in force while the script runs.</summary>
    internal LuaStatus RunProtected(KLua L, int argCount, int resultCount, int handler)
    {
        // No handler needed to put the flag back: lua_pcall returns whatever the script does.
        var enforced = Memory.Enforced;
        Memory.Enforced = true;
        var status = (LuaStatus)LuaNative.lua_pcallk(L.Handle, argCount, resultCount, handler, IntPtr.Zero, IntPtr.Zero);
        Memory.Enforced = enforced;
        return status;
    }

    /// <summary>The error on top of the stack as an exception, the stack back at <paramref name="top"/>. Running out
    /// of memory is logged here: the limit is a setting, and the log is where one learns to raise it.</summary>
    private LuaScriptException Failure(KLua L, LuaStatus status, int top)
    {
        var text = L.ToString(-1, false) ?? "unknown error";
        L.SetTop(top);
        if (status != LuaStatus.ErrMem) return LuaScriptException.FromHandlerOutput(text);
        LuaErrorLog.Error($"Lua script ran out of memory ({text}): the runtime holds {Memory.Used >> 20} MiB of its limit of {Memory.Limit >> 20} MiB (AppConfig.LuaMemoryLimit)");
        return new LuaScriptException(text, "");
    }

    internal object? GetField(LuaRef table, object key) =>
        ProtectedCall(L => PushRef(L, _getFieldRef), [table, key]) is [var value, ..] ? value : null;

    internal void SetField(LuaRef table, object key, object? value) => ProtectedCall(L => PushRef(L, _setFieldRef), [table, key, value]);

    public LuaTable NewTable()
    {
        using var scope = Enter();
        State.NewTable();
        return PopTable(State);
    }

    internal LuaTable PopTable(KLua L)
    {
        var table = new LuaTable(this, Ref(L, -1));
        L.Pop(1);
        return table;
    }

    public object? GetGlobal(string name)
    {
        using var scope = Enter();
        State.GetGlobal(name);
        var value = ToObject(State, -1);
        State.Pop(1);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        using var scope = Enter();
        Push(State, value);
        State.SetGlobal(name);
    }

    // ---- members exposed as Lua functions ----

    internal int MemberId(LuaMember member)
    {
        if (_memberIds.TryGetValue(member, out var id)) return id;
        id = _members.Count;
        _members.Add(member);
        _memberIds[member] = id;
        return id;
    }

    internal LuaMember Member(int id) => _members[id];

    /// <summary>Pushes a Lua function that calls <paramref name="member"/>.</summary>
    internal void PushMemberFunction(KLua L, LuaMember member)
    {
        L.PushInteger(MemberId(member));
        PushEntry(L, LuaEntryPoints.CallMember, upValues: 1);
    }

    /// <summary>Pushes a glue function for scripts to call.</summary>
    internal unsafe void PushGlueMethod(KLua L, delegate* unmanaged[Cdecl]<IntPtr, int> function, LuaMember reflection, int results)
    {
        PushGlueUpValues(L, reflection);
        PushEntry(L, (IntPtr)function, upValues: 2, results);
    }

    /// <summary>Pushes a glue accessor for the instance metatable, which raises its error results itself.</summary>
    internal unsafe void PushGlueAccessor(KLua L, delegate* unmanaged[Cdecl]<IntPtr, int> function, LuaMember reflection)
    {
        PushGlueUpValues(L, reflection);
        PushEntry(L, (IntPtr)function, upValues: 2, raisedByCaller: true);
    }

    /// <summary>A glue function's upvalues: the reflection member it stands for and this bridge.</summary>
    private void PushGlueUpValues(KLua L, LuaMember reflection)
    {
        L.PushInteger(MemberId(reflection));
        LuaNative.lua_pushlightuserdata(L.Handle, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Pushes the C# entry <paramref name="function"/> with the <paramref name="upValues"/> values on top of the
    /// stack as its upvalues, as a function that raises the entry's error results.</summary>
    internal void PushEntry(KLua L, KeraLua.LuaFunction function, int upValues = 0, bool raisedByCaller = false) =>
        PushEntry(L, Marshal.GetFunctionPointerForDelegate(function), upValues, LuaErrorResult.AnyResults, raisedByCaller);

    /// <param name="results">How many results the entry returns when it succeeds (0 or 1), or
    /// <see cref="LuaErrorResult.AnyResults"/>; it spares the Lua wrapper, where there is one, a call.</param>
    /// <param name="raisedByCaller">Lua code of the bridge calls the entry and raises its marked results itself
    /// (the instance metatable): no wrapper is needed.</param>
    private unsafe void PushEntry(KLua L, IntPtr function, int upValues, int results = LuaErrorResult.AnyResults, bool raisedByCaller = false)
    {
        if (RaisesNatively)
        {
            LuaNative.lua_pushlightuserdata(L.Handle, function);
            LuaNative.PushClosure(L.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNativeRaise.Trampoline(upValues), upValues + 1);
            return;
        }
        LuaNative.PushClosure(L.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)function, upValues);
        if (!raisedByCaller) WrapTop(L, results);
    }

    /// <summary>Whether entries return their errors to a native trampoline (true) or to a Lua wrapper.</summary>
    internal bool RaisesNatively { get; }

    /// <summary>Replaces the C function on top of the stack by the Lua function that calls it and raises its
    /// error results.</summary>
    private void WrapTop(KLua L, int results)
    {
        PushRef(L, _wrapRef);
        L.Insert(-2);
        L.PushInteger(results);
        // Unprotected: making the closure can fail only for memory, and the bridge's own pushes are not limited.
        using var unlimited = Memory.Enforce(false);
        L.Call(2, 1);
    }

    /// <summary>Pushes what Lua code of the bridge needs to raise error results: the marker and the error function.</summary>
    internal void PushRaiseArguments(KLua L)
    {
        LuaNative.lua_pushlightuserdata(L.Handle, LuaErrorResult.Marker);
        PushRef(L, _errorRef);
    }

    // ---- userdata ----

    private void PushObject(KLua L, object value)
    {
        var type = value.GetType();
        PushRef(L, _objectCacheRef);
        if (!type.IsValueType && Objects.TryGetId(value, out var known))
        {
            if (L.RawGetInteger(-1, known) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(1);
        }
        var id = Objects.Add(value);
        var block = L.NewUserData(UserDataSize);
        Marshal.WriteInt32(block, id);
        Marshal.WriteInt32(block, 4, UserDataMagic);
        Types.PushInstanceMetatable(L, type);
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        L.RawSetInteger(-3, id);
        L.Remove(-2);
    }

    /// <summary>The shell object behind a userdata of this bridge, or null for any other value.</summary>
    internal object? GetObject(KLua L, int index)
    {
        var id = ObjectId(L, index);
        return id == 0 ? null : Objects.Get(id);
    }

    internal static int ObjectId(KLua L, int index)
    {
        if (L.Type(index) != LuaType.UserData || L.RawLen(index) != UserDataSize) return 0;
        var block = L.ToUserData(index);
        return Marshal.ReadInt32(block, 4) == UserDataMagic ? Marshal.ReadInt32(block) : 0;
    }

    internal LuaValueConverter Converter => _converter ??= new LuaValueConverter(this);
    private LuaValueConverter? _converter;
}
