namespace Halyard;

/// <summary>
/// Which binding serves each type: the glue generated at build time where there is some, wrapped around the
/// reflection binding that serves everything the glue leaves out; reflection alone for other types, and for
/// runtimes created without glue (the tests compare the two).
/// </summary>
internal static class LuaBindings
{
    private static readonly Dictionary<Type, LuaGlueEntry[]> Glue = new();
    private static readonly Dictionary<Type, ReflectionTypeBinding> ByReflection = new();
    private static readonly Dictionary<Type, ILuaTypeBinding> WithGlue = new();
    private static readonly object Gate = new();

    /// <summary>Called by the generated glue when its assembly loads.</summary>
    public static void RegisterGlue(Type type, LuaGlueEntry[] entries)
    {
        lock (Gate)
        {
            Glue[type] = entries;
            WithGlue.Clear();
        }
    }

    /// <summary>The type itself or its nearest base class with glue: a subclass's objects are its base's too.</summary>
    private static Type? GluedBase(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (Glue.ContainsKey(t)) return t;
        return null;
    }

    public static bool HasGlue(Type type)
    {
        lock (Gate) return Glue.ContainsKey(type);
    }

    public static ILuaTypeBinding For(Type type, bool useGlue)
    {
        lock (Gate)
        {
            if (!ByReflection.TryGetValue(type, out var reflection)) ByReflection[type] = reflection = new ReflectionTypeBinding(type);
            if (!useGlue || GluedBase(type) is not { } glued) return reflection;
            if (!WithGlue.TryGetValue(type, out var binding)) WithGlue[type] = binding = new LuaGlueTypeBinding(reflection, glued, Glue[glued]);
            return binding;
        }
    }
}
