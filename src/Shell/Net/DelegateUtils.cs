namespace Halyard;

/// <summary>Empties multicast callback lists, for events with no argument and with one.</summary>
public static class DelegateUtils
{
    public static void ClearAllEvent(ref Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) handlers -= (Action)d;
    }

    public static void ClearAllEvent<T>(ref Action<T>? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) handlers -= (Action<T>)d;
    }
}
