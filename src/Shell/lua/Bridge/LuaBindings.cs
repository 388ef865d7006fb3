/*
 * Picks how scripts reach a type, building its binding on the first request and sharing it
 * afterwards, with one lock guarding both tables.
 */
namespace Halyard;

/// <summary>Which binding serves each type: reflection unless glue has been registered for it.</summary>
internal static class LuaBindings
{
    private static readonly Dictionary<Type, Func<Type, ILuaTypeBinding>> Glue = new();
    private static readonly Dictionary<Type, ILuaTypeBinding> Cache = new();
    private static readonly object Gate = new();

    public static void RegisterGlue(Type type, Func<Type, ILuaTypeBinding> factory)
    {
        lock (Gate)
        {
            Glue[type] = factory;
            // Drops a binding built before this registration, so the next For call uses the new
            // factory; callers already holding the old binding keep it.
            Cache.Remove(type);
        }
    }

    public static ILuaTypeBinding For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var binding)) return binding;
            binding = Glue.TryGetValue(type, out var factory) ? factory(type) : new ReflectionTypeBinding(type);
            Cache[type] = binding;
            return binding;
        }
    }
}
