using System.Reflection;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// The classes scripts can reach through the <c>CS</c> table: every public type of the shell and the host,
/// and the few standard-library services the export configuration names. Built once per process.
/// </summary>
internal static class LuaTypeIndex
{
    private static readonly Lazy<Index> Built = new(Build);

    public static IReadOnlyCollection<Type> ExposedTypes => Built.Value.Types.Values;

    public static Type? FindType(string fullName) => Built.Value.Types.GetValueOrDefault(fullName);

    public static bool IsNamespace(string name) => Built.Value.Namespaces.Contains(name);

    private sealed record Index(Dictionary<string, Type> Types, HashSet<string> Namespaces);

    private static Index Build()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assemblies = new[] { typeof(LuaBridge).Assembly, typeof(HostRuntime).Assembly };
        foreach (var t in assemblies.SelectMany(a => a.GetExportedTypes()).Concat(LuaExportConfig.StandardLibraryTypes))
            if (!t.IsNested && !t.ContainsGenericParameters && t.FullName is { } name) types[name] = t;
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types.Values)
            for (var ns = t.Namespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
                namespaces.Add(ns);
        return new Index(types, namespaces);
    }
}
