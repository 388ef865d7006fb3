using System.Collections.Concurrent;
using System.Reflection;
using Halyard.Host.Logging;

namespace Halyard.Host.Animation;

/// <summary>
/// Calls a clip event's function by name on every enabled component of the animated object that has a public
/// method of that name taking nothing, a text, a whole number, a number or a scene object. A method that throws
/// is logged and the others still run; an event nobody receives is reported once per clip and function.
/// </summary>
internal static class ClipEventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly Type[] Parameters = [typeof(string), typeof(int), typeof(float), typeof(SceneObject)];

    public static void Raise(SceneObject target, AnimationClip clip, ClipEvent e, HashSet<(AnimationClip, string)> reported)
    {
        var received = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour) continue;
            if (MethodOf(behaviour.GetType(), e.Function) is not { } method) continue;
            received = true;
            try { method.Invoke(behaviour, Arguments(method, target, e)); }
            catch (TargetInvocationException x) { HostLog.Exception(x.InnerException ?? x, $"clip '{clip.Name}' event {e.Function} on '{target.Name}'"); }
            if (target.IsDestroyed) return;
        }
        if (!received && reported.Add((clip, e.Function)))
            HostLog.Warning($"clip '{clip.Name}' on '{target.Name}': no component has a method {e.Function} for its event at {e.Time} s");
    }

    private static MethodInfo? MethodOf(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && Parameters.Contains(p[0].ParameterType))) return m;
        }
        return null;
    });

    private static object?[] Arguments(MethodInfo method, SceneObject target, ClipEvent e)
    {
        var p = method.GetParameters();
        if (p.Length == 0) return [];
        var type = p[0].ParameterType;
        if (type == typeof(string)) return [e.StringParameter];
        if (type == typeof(int)) return [e.IntParameter];
        if (type == typeof(float)) return [e.FloatParameter];
        return [e.ObjectPath is null ? null : ClipPaths.Find(target, e.ObjectPath)];
    }
}
