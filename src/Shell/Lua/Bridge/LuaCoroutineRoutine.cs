using System.Collections;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// A Lua coroutine run as a host step routine: each frame the routine resumes it, and what it yields is
/// what the routine yields (nil for the next frame, a wait object, another routine). A Lua error ends the
/// routine with a <see cref="LuaScriptException"/> carrying the coroutine's traceback.
/// </summary>
public sealed class LuaCoroutineRoutine : LuaRef, IEnumerator
{
    private bool _finished;

    internal LuaCoroutineRoutine(LuaBridge bridge, int reference) : base(bridge, reference) { }

    /// <summary>A routine that runs the function at <paramref name="index"/> in a new coroutine.</summary>
    internal static LuaCoroutineRoutine FromFunction(LuaBridge bridge, KLua L, int index)
    {
        var absolute = L.AbsIndex(index);
        var thread = L.NewThread();
        L.PushCopy(absolute);
        L.XMove(thread, 1);
        var routine = new LuaCoroutineRoutine(bridge, bridge.Ref(L, -1));
        L.Pop(1);
        return routine;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        // A routine of a runtime that was reset simply ends: its coroutine went with the runtime.
        if (_finished || Bridge.IsClosed) return false;
        using var scope = Bridge.Enter();
        var L = Bridge.State;
        PushTo(L);
        var thread = L.ToThread(-1);
        L.Pop(1);
        LuaStatus status;
        int results;
        using (Bridge.Memory.Enforce(true)) status = thread.Resume(L, 0, out results);
        if (status == LuaStatus.Yield)
        {
            Current = results > 0 ? Bridge.ToObject(thread, -results) : null;
            thread.Pop(results);
            return true;
        }
        _finished = true;
        Current = null;
        if (status == LuaStatus.OK)
        {
            thread.SetTop(0);
            return false;
        }
        var message = thread.ToString(-1, false) ?? "unknown error";
        L.Traceback(thread, null, 0);
        var traceback = L.ToString(-1, false) ?? "";
        L.Pop(1);
        throw new LuaScriptException(message, traceback);
    }

    public void Reset() => throw new NotSupportedException("a Lua coroutine cannot be restarted");

    public override string ToString() => "LuaCoroutineRoutine";
}
