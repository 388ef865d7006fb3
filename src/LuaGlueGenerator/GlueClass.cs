using Microsoft.CodeAnalysis;

namespace Halyard.LuaGlueGenerator;

internal enum GlueMemberKind { Method, Getter, Setter }

/// <summary>One glue function: a method (static or on self), or one accessor of an instance property.</summary>
internal sealed class GlueMember(string name, GlueMemberKind kind, bool isStatic, IReadOnlyList<GlueValue> parameters, GlueValue? result)
{
    public string Name { get; } = name;
    public GlueMemberKind Kind { get; } = kind;
    public bool IsStatic { get; } = isStatic;
    public IReadOnlyList<GlueValue> Parameters { get; } = parameters;
    /// <summary>Null for a method without a result and for a setter.</summary>
    public GlueValue? Result { get; } = result;
}

/// <summary>
/// The members of one exported class that get glue: methods that are the only overload of their name (the
/// shell checks the same at run time against what reflection finds), with parameters the glue reads, and
/// instance properties. Instance members of structs stay with reflection, which works on the boxed value.
/// </summary>
internal sealed class GlueClass(string typeName, IReadOnlyList<GlueMember> members)
{
    public string TypeName { get; } = typeName;
    public IReadOnlyList<GlueMember> Members { get; } = members;

    public static GlueClass Of(INamedTypeSymbol type)
    {
        var members = new List<GlueMember>();
        members.AddRange(Methods(type, isStatic: true));
        if (type.TypeKind == TypeKind.Class)
        {
            members.AddRange(Methods(type, isStatic: false));
            members.AddRange(Properties(type));
        }
        return new GlueClass(GlueValue.NameOf(type), members);
    }

    private static IEnumerable<ISymbol> Hierarchy(INamedTypeSymbol type, bool isStatic)
    {
        for (var t = type; t is not null && t.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType); t = t.BaseType)
            foreach (var m in t.GetMembers())
                if (m.IsStatic == isStatic && m.DeclaredAccessibility == Accessibility.Public && !IsFlagged(m)) yield return m;
    }

    private static IEnumerable<GlueMember> Methods(INamedTypeSymbol type, bool isStatic) =>
        Hierarchy(type, isStatic).OfType<IMethodSymbol>()
            .Where(m => m.MethodKind == MethodKind.Ordinary)
            .GroupBy(m => m.Name)
            // Overrides and hiding methods of one signature are one overload, as reflection counts them.
            .Where(g => g.Select(Signature).Distinct().Count() == 1)
            .Select(g => Method(g.First(), isStatic))
            .OfType<GlueMember>();

    private static GlueMember? Method(IMethodSymbol method, bool isStatic)
    {
        if (method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly) return null;
        var parameters = new List<GlueValue>();
        foreach (var p in method.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams || p.HasExplicitDefaultValue || p.IsOptional) return null;
            if (GlueValue.Parameter(p.Type, AllowsNil(p)) is not { } value) return null;
            parameters.Add(value);
        }
        GlueValue? result = null;
        if (!method.ReturnsVoid && (result = GlueValue.Result(method.ReturnType)) is null) return null;
        return new GlueMember(method.Name, GlueMemberKind.Method, isStatic, parameters, result);
    }

    private static IEnumerable<GlueMember> Properties(INamedTypeSymbol type)
    {
        var seen = new HashSet<string>();
        foreach (var p in Hierarchy(type, isStatic: false).OfType<IPropertySymbol>())
        {
            if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly || !seen.Add(p.Name)) continue;
            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && GlueValue.Result(p.Type) is { } read)
                yield return new GlueMember(p.Name, GlueMemberKind.Getter, false, [], read);
            // Reflection assigns nil to any reference-typed property; so does the glue, by leaving nil to it.
            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && GlueValue.Parameter(p.Type, allowsNil: true) is { } written)
                yield return new GlueMember(p.Name, GlueMemberKind.Setter, false, [written], null);
        }
    }

    /// <summary>Mirrors the shell's rule: a text parameter takes nil only when declared to allow null.</summary>
    private static bool AllowsNil(IParameterSymbol p)
    {
        var attributes = p.GetAttributes().Select(a => a.AttributeClass?.ToDisplayString()).ToList();
        if (attributes.Contains("System.Diagnostics.CodeAnalysis.DisallowNullAttribute")) return false;
        return p.NullableAnnotation != NullableAnnotation.NotAnnotated || attributes.Contains("System.Diagnostics.CodeAnalysis.AllowNullAttribute");
    }

    private static string Signature(IMethodSymbol m) => string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString()));

    private static bool IsFlagged(ISymbol member) => member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() is
        "System.ObsoleteAttribute" or "System.Diagnostics.CodeAnalysis.ExperimentalAttribute" or "System.Runtime.Versioning.RequiresPreviewFeaturesAttribute");
}
