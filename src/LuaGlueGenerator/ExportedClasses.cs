/*
 * Collects class symbols from two sources: names in the string lists of the export config, and
 * types given to an assembly attribute. The listed names are read from the syntax of the field
 * initializers, then matched to symbols through a table of simple names. Both results pass the
 * same reachability filter and are merged without duplicates.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Halyard.LuaGlueGenerator;

/// <summary>The classes of a compilation that get glue, found the way the shell resolves its export list.</summary>
internal static class ExportedClasses
{
    private const string ConfigName = "Halyard.LuaExportConfig";
    private const string AttributeName = "Halyard.LuaGlueAttribute";
    private const string HostAssemblyName = "Halyard.Host";

    /// <summary>
    /// Names are taken from these lists, less those that also stand in the reflection list below.
    /// </summary>
    private static readonly string[] GlueLists = ["ScriptCallHostNames", "ScriptCallHostEngineNames"];
    private const string ReflectionList = "ScriptCallHostByReflectionNames";

    /// <summary>The standard-library classes the shell resolves besides its own and the host's.</summary>
    private static readonly string[] StandardTypes =
    [
        "System.IO.File", "System.IO.Path", "System.IO.Directory", "System.Numerics.Vector2", "System.Numerics.Vector3",
        "System.Numerics.Vector4", "System.Numerics.Quaternion", "System.Math",
    ];

    public static IEnumerable<INamedTypeSymbol> Of(Compilation compilation) =>
        FromExportList(compilation).Concat(FromAttribute(compilation))
            .Where(IsReachable).Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default);

    /// <summary>
    /// Array arguments are flattened and single ones wrapped, so both forms of the attribute yield
    /// types; values that are not named types drop out.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> FromAttribute(Compilation compilation) =>
        compilation.Assembly.GetAttributes()
            .Where(a => a.AttributeClass?.ToDisplayString() == AttributeName)
            .SelectMany(a => a.ConstructorArguments.SelectMany(arg => arg.Kind == TypedConstantKind.Array ? arg.Values : [arg]))
            .Select(v => v.Value).OfType<INamedTypeSymbol>();

    private static IEnumerable<INamedTypeSymbol> FromExportList(Compilation compilation)
    {
        // The config must be declared in this compilation's source, since a class from a
        // referenced assembly has no initializer syntax to read.
        var config = compilation.GetTypeByMetadataName(ConfigName);
        if (config is null || !config.Locations.Any(l => l.IsInSource)) return [];
        // A name in both a glue list and this one is left out here, though the attribute can still
        // bring its type in. Names that match no known type are dropped silently.
        var byReflection = new HashSet<string>(Names(config, ReflectionList));
        var bySimpleName = SimpleNames(compilation);
        return GlueLists.SelectMany(list => Names(config, list))
            .Where(n => !byReflection.Contains(n))
            .Select(n => bySimpleName.TryGetValue(n, out var type) ? type : null)
            .OfType<INamedTypeSymbol>();
    }

    /// <summary>The texts of a list field's initializer.</summary>
    private static IEnumerable<string> Names(INamedTypeSymbol config, string field) =>
        config.GetMembers(field).OfType<IFieldSymbol>()
            .SelectMany(f => f.DeclaringSyntaxReferences)
            .Select(r => r.GetSyntax())
            .OfType<VariableDeclaratorSyntax>()
            .SelectMany(v => v.Initializer?.Value.DescendantNodesAndSelf() ?? [])
            .OfType<LiteralExpressionSyntax>()
            .Where(l => l.IsKind(SyntaxKind.StringLiteralExpression))
            .Select(l => l.Token.ValueText.Trim());

    /// <summary>Simple class names in the order the shell looks them up: its own, the host's, the standard ones.</summary>
    private static Dictionary<string, INamedTypeSymbol> SimpleNames(Compilation compilation)
    {
        var host = compilation.SourceModule.ReferencedAssemblySymbols.FirstOrDefault(a => a.Name == HostAssemblyName);
        // Order matters, because the first type with a simple name keeps it: a public class Path
        // in the compilation hides System.IO.Path. If the host assembly is not referenced, it adds
        // nothing.
        var candidates = TopLevelTypes(compilation.Assembly.GlobalNamespace)
            .Concat(host is null ? [] : TopLevelTypes(host.GlobalNamespace))
            .Concat(StandardTypes.Select(compilation.GetTypeByMetadataName).OfType<INamedTypeSymbol>());
        var result = new Dictionary<string, INamedTypeSymbol>();
        // Only public types enter the table, so an internal class can be reached through the
        // attribute but not through the lists.
        foreach (var type in candidates)
            if (type.DeclaredAccessibility == Accessibility.Public && !type.IsGenericType && !result.ContainsKey(type.Name))
                result[type.Name] = type;
        return result;
    }

    /// <summary>
    /// Walks the namespaces recursively, yielding a namespace's own types before those of its
    /// children. Nested types are not visited.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> TopLevelTypes(INamespaceSymbol ns) =>
        ns.GetTypeMembers().Concat(ns.GetNamespaceMembers().SelectMany(TopLevelTypes));

    /// <summary>
    /// Static classes count as classes and pass; interfaces, enums, delegates, generic types, ref
    /// structs and nested types do not.
    /// </summary>
    private static bool IsReachable(INamedTypeSymbol type) =>
        type.TypeKind is TypeKind.Class or TypeKind.Struct && !type.IsGenericType && !type.IsRefLikeType && type.ContainingType is null
        && type.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal;
}
