/*
 * Maps Lua values to .NET objects through two parallel switches on the Lua type: Score rates a fit
 * without building the value, TryConvert builds it. A case added to one needs its match in the
 * other. LuaMethodGroup scores to choose an overload and converts afterwards, and it must still
 * heed a failed conversion, since Score looks neither at the range of a number nor at the elements
 * of a table. Both methods strip by-ref and Nullable wrappers before the switch, so the cases deal
 * with plain types.
 */
using System.Collections;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Converts a Lua value on the stack to a given shell type, and rates how well it fits, so that
/// overloads can be chosen. A score of 0 means the value cannot be passed as that type.
/// </summary>
internal sealed class LuaValueConverter(LuaBridge bridge)
{
    /// <summary>
    /// The ratings are added up over the arguments of a call, so their distances matter: two Good
    /// (6) beat one Exact and one AsObject (5).
    /// </summary>
    private const int No = 0, AsObject = 1, Converted = 2, Good = 3, Exact = 4;

    public int Score(KLua L, int index, Type target)
    {
        if (target.IsByRef) target = target.GetElementType()!;
        var luaType = L.Type(index);
        // Tested before Nullable is unwrapped, or int? would refuse nil. None, an index that holds
        // no value, counts as nil.
        if (luaType is LuaType.Nil or LuaType.None)
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null ? Converted : No;
        if (Nullable.GetUnderlyingType(target) is { } inner) target = inner;
        if (target == typeof(object)) return AsObject;
        switch (luaType)
        {
            case LuaType.Boolean:
                return target == typeof(bool) ? Exact : No;
            case LuaType.Number:
                if (target.IsEnum) return L.IsInteger(index) ? Converted : No;
                if (!IsNumeric(target)) return No;
                // The integer 5 rates 4 for int and long, 3 for short and 2 for double. The float
                // 2.0 rates 4 for double, 3 for float and 1 for int, while 2.5 rates 0 for int.
                if (L.IsInteger(index)) return IsIntegral(target) ? (target == typeof(int) || target == typeof(long) ? Exact : Good) : Converted;
                return IsIntegral(target) ? (IsWhole(L.ToNumber(index)) ? AsObject : No) : (target == typeof(double) ? Exact : Good);
            case LuaType.String:
                if (target == typeof(string)) return Exact;
                if (target == typeof(byte[])) return Converted;
                // RawLen counts bytes, so a character stored in two or more bytes does not pass as
                // char.
                if (target == typeof(char)) return L.RawLen(index) == 1 ? Converted : No;
                if (target.IsEnum) return Enum.TryParse(target, L.ToString(index, false), false, out _) ? Converted : No;
                return No;
            case LuaType.Table:
                // A class table stands for its Type and is refused as a LuaTable or array, so this
                // test comes first.
                if (bridge.Types.ClassTypeAt(L, index) is not null) return target == typeof(Type) ? Exact : No;
                if (target == typeof(LuaTable)) return Exact;
                if (target == typeof(LuaRef)) return Good;
                return target.IsArray ? Converted : No;
            case LuaType.Function:
                if (target == typeof(LuaScriptFunction)) return Exact;
                if (target == typeof(LuaRef)) return Good;
                if (LuaDelegateFactory.CanCreate(target)) return FunctionFit(L, index, target);
                return target == typeof(IEnumerator) ? Converted : No;
            case LuaType.Thread:
                return target == typeof(IEnumerator) || target == typeof(LuaCoroutineRoutine) ? Exact : No;
            case LuaType.UserData:
                var obj = bridge.GetObject(L, index);
                if (obj is null) return No;
                // The object's own class rates 4, a base class or interface of it 3, so the closer
                // overload wins.
                if (obj.GetType() == target) return Exact;
                return target.IsInstanceOfType(obj) ? Good : No;
            default:
                return No;
        }
    }

    /// <summary>
    /// An allowed nil returns true with a null value, so callers must go by the result and not by
    /// the value.
    /// </summary>
    public bool TryConvert(KLua L, int index, Type target, out object? value)
    {
        if (target.IsByRef) target = target.GetElementType()!;
        value = null;
        var luaType = L.Type(index);
        if (luaType is LuaType.Nil or LuaType.None)
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        if (Nullable.GetUnderlyingType(target) is { } inner) target = inner;
        if (target == typeof(object))
        {
            value = bridge.ToObject(L, index);
            return true;
        }
        switch (luaType)
        {
            case LuaType.Boolean:
                if (target != typeof(bool)) return false;
                value = L.ToBoolean(index);
                return true;
            case LuaType.Number:
                return TryNumber(L, index, target, out value);
            case LuaType.String:
                return TryString(L, index, target, out value);
            case LuaType.Table:
                return TryTable(L, index, target, out value);
            case LuaType.Function:
                // The stack slot does not outlast the call, so the function is kept through a
                // bridge reference that the wrapper carries.
                if (target == typeof(LuaScriptFunction) || target == typeof(LuaRef))
                    value = new LuaScriptFunction(bridge, bridge.Ref(L, index));
                else if (LuaDelegateFactory.CanCreate(target))
                    value = LuaDelegateFactory.Create(target, new LuaScriptFunction(bridge, bridge.Ref(L, index)));
                else if (target == typeof(IEnumerator))
                    value = LuaCoroutineRoutine.FromFunction(bridge, L, index);
                else
                    return false;
                return true;
            case LuaType.Thread:
                if (target != typeof(IEnumerator) && target != typeof(LuaCoroutineRoutine)) return false;
                value = new LuaCoroutineRoutine(bridge, bridge.Ref(L, index));
                return true;
            case LuaType.UserData:
                var obj = bridge.GetObject(L, index);
                if (obj is null || !target.IsInstanceOfType(obj)) return false;
                value = obj;
                return true;
            default:
                return false;
        }
    }

    private static bool TryNumber(KLua L, int index, Type target, out object? value)
    {
        value = null;
        var isInteger = L.IsInteger(index);
        if (target.IsEnum)
        {
            if (!isInteger) return false;
            value = Enum.ToObject(target, L.ToInteger(index));
            return true;
        }
        if (!IsNumeric(target)) return false;
        if (!IsIntegral(target))
        {
            // A Lua integer becomes a double here, so low digits can be lost beyond 2^53. The
            // object cast below lets each branch box its own type, as the parameter needs.
            var d = isInteger ? L.ToInteger(index) : L.ToNumber(index);
            value = target == typeof(double) ? d : target == typeof(float) ? (float)d : (object)(decimal)d;
            return true;
        }
        long whole;
        if (isInteger) whole = L.ToInteger(index);
        else
        {
            var d = L.ToNumber(index);
            // 3.0 passes as 3; 3.5, NaN and the infinities are refused, not rounded.
            if (!IsWhole(d) || d < long.MinValue || d > long.MaxValue) return false;
            whole = (long)d;
        }
        // The common cases without the general conversion's overhead.
        if (target == typeof(int))
        {
            if (whole is < int.MinValue or > int.MaxValue) return false;
            value = (int)whole;
            return true;
        }
        if (target == typeof(long))
        {
            value = whole;
            return true;
        }
        try
        {
            // Lua integers are signed, so the upper half of ulong arrives negative and is
            // reinterpreted: -1 becomes 18446744073709551615. ChangeType checks the range of the
            // smaller types: 300 for a byte throws, and the catch turns that into a refusal.
            value = target == typeof(ulong) ? unchecked((ulong)whole) : Convert.ChangeType(whole, target);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool TryString(KLua L, int index, Type target, out object? value)
    {
        value = null;
        if (target == typeof(string)) value = L.ToString(index, false);
        else if (target == typeof(byte[])) value = L.ToBuffer(index, false);
        else if (target == typeof(char) && L.RawLen(index) == 1) value = L.ToString(index, false)![0];
        else if (target.IsEnum && Enum.TryParse(target, L.ToString(index, false), false, out var e)) value = e;
        // No branch reports failure itself; a value still null means that none of them matched.
        return value is not null;
    }

    private bool TryTable(KLua L, int index, Type target, out object? value)
    {
        value = null;
        if (bridge.Types.ClassTypeAt(L, index) is { } cls)
        {
            if (target != typeof(Type)) return false;
            value = cls;
            return true;
        }
        if (target == typeof(LuaTable) || target == typeof(LuaRef))
        {
            value = new LuaTable(bridge, bridge.Ref(L, index));
            return true;
        }
        if (!target.IsArray) return false;
        var elementType = target.GetElementType()!;
        // Once an element is pushed, a relative index such as -1 would mean that element and not
        // the table.
        var absolute = L.AbsIndex(index);
        var length = L.RawLen(absolute);
        var array = Array.CreateInstance(elementType, length);
        for (var i = 0; i < length; i++)
        {
            // Lua sequences start at 1, the array at 0. A nil element becomes null in a string[]
            // but fails an int[]. The pop comes before the failure return, so the element does not
            // stay on the stack.
            L.RawGetInteger(absolute, i + 1);
            var ok = TryConvert(L, -1, elementType, out var element);
            L.Pop(1);
            if (!ok) return false;
            array.SetValue(element, i);
        }
        value = array;
        return true;
    }

    /// <summary>
    /// How well a Lua function suits a delegate type: one declaring exactly the delegate's parameters fits best,
    /// so <c>Then(function(next) ... end)</c> picks the overload whose callback receives <c>next</c>.
    /// </summary>
    private static int FunctionFit(KLua L, int index, Type delegateType)
    {
        // For a delegate with two parameters, function(a, b) rates 4, function(...) 3 and
        // function(a) 2.
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters().Length;
        // The '>' option makes GetInfo pop the function it describes, so a copy is pushed and the
        // original stays in place.
        L.PushCopy(index);
        var info = new LuaDebug();
        L.GetInfo(">u", ref info);
        if (info.NumberParameters == parameters) return Exact;
        return info.IsVarArg && info.NumberParameters <= parameters ? Good : Converted;
    }

    /// <summary>
    /// An infinity equals its own floor and needs the second test; NaN already fails the
    /// comparison, as it equals nothing.
    /// </summary>
    private static bool IsWhole(double d) => Math.Floor(d) == d && !double.IsInfinity(d);

    /// <summary>
    /// Enum types are not matched here, so callers test IsEnum first.
    /// </summary>
    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private static bool IsNumeric(Type t) => IsIntegral(t) || t == typeof(double) || t == typeof(float) || t == typeof(decimal);
}
