/*
 * Answers Lua when a script reads, writes, calls, compares or prints a shell object, a class table
 * or a namespace table of CS. An entry reads its arguments from stack slots 1 upward, finds the
 * target object or type binding through the bridge, lets the member or constructor do the work,
 * and returns how many results it left on top. Most bodies run inside Guard, which finds the
 * bridge and turns an exception into an error result. Several index entries also store what they
 * found, so a later lookup need not search again.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Halyard;

/// <summary>
/// The C functions Lua calls into the bridge. Each one catches every exception (none may cross into Lua's
/// C frames) and returns it as an error result (<see cref="LuaErrorResult"/>), which the Lua function around
/// the entry raises at the position of the calling script. The delegates live in static fields so the
/// collector never frees what Lua still points at.
/// </summary>
internal static class LuaEntryPoints
{
    public static readonly LuaCFunction CallMember = CallMemberAt;

    /// <summary>
    /// The closure carries the member's id as its first upvalue, so one C function serves many
    /// members; arguments start at slot 1.
    /// </summary>
    public static int CallMemberAt(IntPtr p) => Guard(p, static (L, b) => b.Member((int)L.ToInteger(UpValue(1))).Invoke(b, L, 1));

    /// <summary>A property read as a function of the object (the glue's way in when it cannot take the call itself).</summary>
    public static int GetMemberAt(IntPtr p) => Guard(p, static (L, b) =>
        b.Member((int)L.ToInteger(UpValue(1))).Get(b, L, KnownTarget(L, b)));

    /// <summary>A property write as a function of the object and the value.</summary>
    public static int SetMemberAt(IntPtr p) => Guard(p, static (L, b) =>
    {
        // The value is in slot 2 here because the member is fixed by the upvalue; in the
        // __newindex entries slot 2 holds the key and the value is in slot 3.
        b.Member((int)L.ToInteger(UpValue(1))).Set(b, L, KnownTarget(L, b), 2);
        return 0;
    });

    /// <summary>
    /// Throwing here instead of returning null lets callers use the target unchecked; Guard turns
    /// the exception into a script error.
    /// </summary>
    private static object KnownTarget(KLua L, LuaBridge b) =>
        b.GetObject(L, 1) ?? throw new LuaBridgeException("attempt to index a shell object that is no longer known");

    public static readonly LuaCFunction InstanceIndex = p => Guard(p, static (L, b) =>
    {
        var typeId = (int)L.ToInteger(UpValue(1));
        var binding = b.Types.Binding(typeId);
        var target = KnownTarget(L, b);
        // The type is tested before ToString because Lua converts a number to a string in place,
        // which would change the key the indexer reads afterwards: obj[5] must reach it as the
        // number 5.
        if (L.Type(2) == LuaType.String && binding.FindInstance(L.ToString(2, false)!) is { } member)
        {
            if (member is LuaGlueProperty property) b.Types.CacheAccessor(L, typeId, 2, property, forWrite: false);
            if (!member.IsCallable) return member.Get(b, L, target);
            member.Get(b, L, target);
            // Get has pushed the function, so GetTop is its absolute index. The result returned is
            // whatever is on top, so caching must leave the function there.
            b.Types.CacheMethod(L, typeId, 2, L.GetTop());
            return 1;
        }
        // Reached for non-string keys and for strings that name no member. A member therefore
        // hides an equal indexer key: if the type has a member Count, obj["Count"] reads that
        // member.
        if (binding.Indexer is { } indexer) return indexer.Get(b, L, target, 2);
        throw new LuaBridgeException($"{LuaNames.Of(binding.Type)} has no public member '{L.ToString(2, false)}'");
    });

    public static readonly LuaCFunction InstanceNewIndex = p => Guard(p, static (L, b) =>
    {
        var typeId = (int)L.ToInteger(UpValue(1));
        var binding = b.Types.Binding(typeId);
        var target = KnownTarget(L, b);
        if (L.Type(2) == LuaType.String && binding.FindInstance(L.ToString(2, false)!) is { } member)
        {
            if (member is LuaGlueProperty property) b.Types.CacheAccessor(L, typeId, 2, property, forWrite: true);
            SetMember(b, L, binding, member, target);
        }
        else if (binding.Indexer is { } indexer)
            indexer.Set(b, L, target, 2, 3);
        else
            throw new LuaBridgeException($"{LuaNames.Of(binding.Type)} has no public member '{L.ToString(2, false)}'");
        return 0;
    });

    public static readonly LuaCFunction ClassIndex = p => Guard(p, static (L, b) =>
    {
        var binding = ClassBinding(L, b);
        var name = L.ToString(2, false);
        // The type test must come first: ToString gives null for a key such as a table or boolean,
        // and FindStatic must not receive it.
        if (L.Type(2) != LuaType.String || binding.FindStatic(name!) is not { } member)
            throw new LuaBridgeException($"{LuaNames.Of(binding.Type)} has no public static member '{name}'");
        member.Get(b, L, null);
        // Functions and nested classes never change: keep them in the class table itself.
        if (member.IsCallable || member is LuaNestedTypeMember)
        {
            // The stack goes from table, key, value to table, key, value, key, value; RawSet pops
            // the last pair, leaving the value on top as the result. A raw set avoids running
            // __newindex, which would treat this as a script's assignment.
            L.PushCopy(2);
            L.PushCopy(-2);
            L.RawSet(1);
        }
        return 1;
    });

    public static readonly LuaCFunction ClassNewIndex = p => Guard(p, static (L, b) =>
    {
        var binding = ClassBinding(L, b);
        var name = L.ToString(2, false);
        if (L.Type(2) != LuaType.String || binding.FindStatic(name!) is not { } member)
            throw new LuaBridgeException($"{LuaNames.Of(binding.Type)} has no public static member '{name}'");
        SetMember(b, L, binding, member, null);
        return 0;
    });

    /// <summary>
    /// Lua passes the called class table itself in slot 1, so constructor arguments start at slot
    /// 2.
    /// </summary>
    public static readonly LuaCFunction ClassCall = p => Guard(p, static (L, b) =>
    {
        var binding = ClassBinding(L, b);
        var ctor = binding.Constructor ?? throw new LuaBridgeException($"{LuaNames.Of(binding.Type)} cannot be created from scripts");
        return ctor.Invoke(b, L, 2);
    });

    public static readonly LuaCFunction ClassToString = p => Guard(p, static (L, b) =>
    {
        L.PushString("class " + ClassBinding(L, b).Type.FullName);
        return 1;
    });

    public static readonly LuaCFunction Collect = p =>
    {
        // Runs during lua_close too, when the bridge is already gone: nothing to free then.
        var L = KLua.FromIntPtr(p);
        if (LuaBridge.TryOf(L) is { } bridge) bridge.Objects.Free(LuaBridge.ObjectId(L, 1));
        return 0;
    };

    /// <summary>
    /// Uses .NET equality, so two separate objects whose type overrides Equals can compare equal in
    /// a script.
    /// </summary>
    public static readonly LuaCFunction ObjectEquals = p => Guard(p, static (L, b) =>
    {
        L.PushBoolean(Equals(b.GetObject(L, 1), b.GetObject(L, 2)));
        return 1;
    });

    public static readonly LuaCFunction ObjectToString = p => Guard(p, static (L, b) =>
    {
        L.PushString(b.GetObject(L, 1)?.ToString() ?? "null");
        return 1;
    });

    /// <summary>
    /// Only the non-generic ICollection is counted: a List of three items gives 3, while a HashSet,
    /// which lacks that interface, gives 0.
    /// </summary>
    public static readonly LuaCFunction CollectionLength = p => Guard(p, static (L, b) =>
    {
        L.PushInteger((b.GetObject(L, 1) as ICollection)?.Count ?? 0);
        return 1;
    });

    /// <summary>__index of the CS table and its namespace tables: resolves a class or a deeper namespace once.</summary>
    public static readonly LuaCFunction NamespaceIndex = p => Guard(p, static (L, b) =>
    {
        if (L.Type(2) != LuaType.String) throw new LuaBridgeException("CS is indexed by class and namespace names");
        L.PushString(LuaNamespaces.PathKey);
        // The read is raw because a table without a stored path would otherwise run this same
        // __index again. A missing path leaves the name alone; prefix "Halyard" with name "LuaRef"
        // gives "Halyard.LuaRef".
        L.RawGet(1);
        var prefix = L.ToString(-1, false);
        L.Pop(1);
        var name = L.ToString(2, false)!;
        var path = string.IsNullOrEmpty(prefix) ? name : prefix + "." + name;
        // A class wins over a namespace with the same path.
        if (LuaTypeIndex.FindType(path) is { } type)
            b.Types.PushClass(L, type);
        else if (LuaTypeIndex.IsNamespace(path))
            LuaNamespaces.PushNamespace(L, path, 1);
        else
            throw new LuaBridgeException($"CS.{path} is not a class or namespace of the shell");
        L.PushCopy(2);
        L.PushCopy(-2);
        L.RawSet(1);
        return 1;
    });

    /// <summary>Pushes the message handler of every protected call: the error text followed by the Lua traceback.</summary>
    public static unsafe void PushTraceback(IntPtr L) => LuaNative.PushLightFunction(L, &Traceback);

    /// <summary>
    /// Called straight from native code, so no exception may leave it; hence the catch around
    /// reading the message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Traceback(IntPtr p)
    {
        var L = KLua.FromIntPtr(p);
        string message;
        try
        {
            message = L.Type(1) is LuaType.String or LuaType.Number ? L.ToString(1, false)! : "(error object is a " + L.TypeName(L.Type(1)) + " value)";
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        // Level 1 starts the trace at the function that raised the error, leaving out this handler
        // at level 0.
        L.Traceback(L, message, 1);
        return 1;
    }

    /// <summary>
    /// Expects the new value in slot 3, as both __newindex entries receive it.
    /// </summary>
    private static void SetMember(LuaBridge b, KLua L, ILuaTypeBinding binding, LuaMember member, object? target)
    {
        if (member.IsCallable) throw new LuaBridgeException($"{LuaNames.Member(binding.Type, member.Name)} is a method and cannot be assigned");
        if (member is LuaEventMember)
            throw new LuaBridgeException($"{LuaNames.Member(binding.Type, member.Name)} is an event: use {member.Name}:Add(fn) and {member.Name}:Remove(fn)");
        member.Set(b, L, target, 3);
    }

    private static ILuaTypeBinding ClassBinding(KLua L, LuaBridge b)
    {
        var id = b.Types.ClassIdAt(L, 1);
        if (id < 0) throw new LuaBridgeException("expected a class table of CS");
        return b.Types.Binding(id);
    }

    /// <summary>
    /// Lua addresses upvalue i as the pseudo-index i below the registry index.
    /// </summary>
    public static int UpValue(int i) => (int)LuaRegistry.Index - i;

    private static int Guard(IntPtr state, Func<KLua, LuaBridge, int> body)
    {
        var L = KLua.FromIntPtr(state);
        string message;
        try
        {
            var bridge = LuaBridge.Of(L);
            // The memory limit is off while managed code runs, since a refused allocation would
            // make Lua jump over .NET frames.
            using var managed = bridge.Memory.Enforce(false);
            return body(L, bridge);
        }
        catch (Exception e)
        {
            message = Describe(e);
        }
        return LuaErrorResult.Return(L, message);
    }

    public static int ErrorResult(IntPtr state, string message) => LuaErrorResult.Return(KLua.FromIntPtr(state), message);

    /// <summary>
    /// The leading "=" makes Lua use the rest as the chunk name unchanged, so positions begin with
    /// "bridge:", the prefix LuaErrorResult looks for when it skips to the caller's line.
    /// </summary>
    public const string BridgeChunkName = "=bridge";

    /// <summary>
    /// Reflection wrappers are peeled off first, so an ArgumentException "bad" inside a
    /// TargetInvocationException reads "ArgumentException: bad". Bridge and script exceptions keep
    /// their bare message.
    /// </summary>
    public static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is LuaBridgeException or LuaScriptException ? e.Message : e.GetType().Name + ": " + e.Message;
    }
}
