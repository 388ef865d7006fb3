using System.Reflection;

namespace Halyard.Host.Templates;

/// <summary>
/// The host's type-name scheme: the names templates and outlets use for component types. Types can be
/// registered under a name of their own; any other public component type is found by its full or simple name
/// among the loaded assemblies, so components added later need no registration to be authorable.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal)
    {
        [nameof(SceneObject)] = typeof(SceneObject),
        [nameof(Transform)] = typeof(Transform),
        [nameof(RectTransform)] = typeof(RectTransform),
    };
    private static readonly Dictionary<string, Type> Discovered = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> known by <paramref name="name"/> (its simple name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        lock (Gate) Registered[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>The type of that name: a registered name, or the full or simple name of a loaded component type.</summary>
    /// <exception cref="AmbiguousMatchException">Several loaded component types share the simple name and none is registered under it.</exception>
    public static Type? Resolve(string name)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var type)) return type;
            if (Discovered.TryGetValue(name, out var discovered)) return discovered;
        }
        // Misses are not remembered: the assembly with the type may simply not be loaded yet.
        var found = Discover(name);
        if (found is not null)
            lock (Gate) Discovered[name] = found;
        return found;
    }

    private static Type? Discover(string name)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic)
            .GroupBy(a => a.GetName().Name ?? "").ToDictionary(g => g.Key, g => g.First());
        List<Assembly> holding;
        lock (Gate) holding = loaded.Where(a => CanHoldComponents(a.Key, loaded)).Select(a => a.Value).ToList();
        var matches = holding
            .SelectMany(a => IndexOf(a)[name])
            .Distinct()
            .ToList();
        var exact = matches.Where(t => t.FullName == name).ToList();
        if (exact.Count == 1) return exact[0];
        return matches.Count switch
        {
            0 => null,
            1 => matches[0],
            _ => throw new AmbiguousMatchException(
                $"component type name '{name}' matches {string.Join(", ", matches.Select(t => t.FullName))}; register one of them under that name"),
        };
    }

    // Each assembly's component types are listed once, by simple and full name: reading every type of every
    // loaded assembly for each new name cost start-up a tenth of a second for the first window alone.
    private static readonly Dictionary<Assembly, ILookup<string, Type>> Indexes = new();
    private static readonly Dictionary<string, bool> HoldsComponents = new(StringComparer.Ordinal);

    private static ILookup<string, Type> IndexOf(Assembly assembly)
    {
        lock (Gate)
            if (Indexes.TryGetValue(assembly, out var index)) return index;
        var built = LoadableTypes(assembly)
            .Where(t => t is { IsPublic: true, IsAbstract: false } || t is { IsNestedPublic: true, IsAbstract: false })
            .Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => new[] { (Key: t.Name, Type: t), (Key: t.FullName ?? t.Name, Type: t) })
            .ToLookup(p => p.Key, p => p.Type, StringComparer.Ordinal);
        lock (Gate) return Indexes.TryAdd(assembly, built) ? built : Indexes[assembly];
    }

    /// <summary>
    /// Only the host's assembly and those that reference it, directly or through another loaded one, can
    /// declare a component, so the framework's assemblies are never read type by type. Under the gate.
    /// </summary>
    private static bool CanHoldComponents(string name, Dictionary<string, Assembly> loaded)
    {
        var settled = true;
        return CanHoldComponents(name, loaded, ref settled);
    }

    /// <param name="settled">Cleared when the answer rests on an assembly not loaded yet: such an answer is not kept.</param>
    private static bool CanHoldComponents(string name, Dictionary<string, Assembly> loaded, ref bool settled)
    {
        if (name == typeof(Component).Assembly.GetName().Name) return true;
        if (HoldsComponents.TryGetValue(name, out var known)) return known;
        if (!loaded.TryGetValue(name, out var assembly))
        {
            settled = false;
            return false;
        }
        // Marked first, so a cycle of references ends.
        HoldsComponents[name] = false;
        var holds = false;
        var own = true;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (holds = CanHoldComponents(reference.Name ?? "", loaded, ref own)) break;
        if (holds || own) HoldsComponents[name] = holds;
        else HoldsComponents.Remove(name);
        settled &= own || holds;
        return holds;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
