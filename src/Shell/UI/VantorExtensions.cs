using System.Globalization;

namespace Vantor;

/// <summary>Reads typed entries of the argument lists that scripts hand to windows.</summary>
public static class VantorExtensions
{
    /// <summary>
    /// Entry <paramref name="offset"/> as <typeparamref name="T"/>: the default when the list is shorter (an
    /// error when <paramref name="isLog"/>), when the entry is empty, or when it does not convert (always an error).
    /// Scripts' numbers arrive as doubles or longs and convert to any numeric type or enumeration.
    /// </summary>
    public static T? Get<T>(this object?[]? args, int offset, bool isLog = true)
    {
        if (args is null || offset < 0 || offset >= args.Length)
        {
            if (isLog) Log.Error("Get<{0}>: no argument #{1}, the list holds {2}", typeof(T).Name, offset, args?.Length ?? 0);
            return default;
        }
        var value = args[offset];
        if (value is null) return default;
        if (value is T typed) return typed;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
        }
        Log.Error("Get<{0}>: argument #{1} is {2}, which is no {0}", typeof(T).Name, offset, value.GetType().Name);
        return default;
    }
}
