using System.Reflection;

namespace Halyard;

/// <summary>
/// Which parameters refuse a Lua nil: texts and callbacks whose declaration does not allow null. Passing nil
/// there would only move the failure into the shell as a null reference, far from the script line at fault.
/// </summary>
internal static class LuaNilRule
{
    private static readonly NullabilityInfoContext Nullability = new();

    public static bool Refuses(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        if (type.IsByRef || parameter.IsOut) return false;
        if (type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(LuaRef).IsAssignableFrom(type)) return false;
        if (parameter.HasDefaultValue && parameter.DefaultValue is null) return false;
        lock (Nullability) return Nullability.Create(parameter).WriteState == NullabilityState.NotNull;
    }
}
