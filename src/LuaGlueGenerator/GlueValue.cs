using Microsoft.CodeAnalysis;

namespace Halyard.LuaGlueGenerator;

/// <summary>How a parameter or result crosses in the glue. Parameters take only the kinds the fast path reads
/// exactly as reflection converts them; any other result is pushed by the bridge's general conversion.</summary>
internal enum GlueValueKind { Int32, Int64, Double, Single, Boolean, String, Object, Other }

internal readonly struct GlueValue(GlueValueKind kind, string typeName, bool allowsNil)
{
    public GlueValueKind Kind { get; } = kind;
    public string TypeName { get; } = typeName;
    public bool AllowsNil { get; } = allowsNil;

    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static string NameOf(ITypeSymbol type) => type.ToDisplayString(Qualified);

    /// <summary>A parameter (or a property's assigned value) the glue reads, or null when reflection must take it.</summary>
    public static GlueValue? Parameter(ITypeSymbol type, bool allowsNil)
    {
        var kind = Scalar(type) ?? (IsPlainClass(type) ? GlueValueKind.Object : (GlueValueKind?)null);
        return kind is { } k ? new GlueValue(k, NameOf(type.WithNullableAnnotation(NullableAnnotation.NotAnnotated)), allowsNil) : null;
    }

    /// <summary>A result the glue pushes, or null for types that cannot leave a method by value here.</summary>
    public static GlueValue? Result(ITypeSymbol type)
    {
        if (type.IsRefLikeType || type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error
            || type.TypeKind == TypeKind.Dynamic)
            return null;
        return new GlueValue(Scalar(type) ?? GlueValueKind.Other, NameOf(type), true);
    }

    private static GlueValueKind? Scalar(ITypeSymbol type) => type.SpecialType switch
    {
        SpecialType.System_Int32 => GlueValueKind.Int32,
        SpecialType.System_Int64 => GlueValueKind.Int64,
        SpecialType.System_Double => GlueValueKind.Double,
        SpecialType.System_Single => GlueValueKind.Single,
        SpecialType.System_Boolean => GlueValueKind.Boolean,
        SpecialType.System_String => GlueValueKind.String,
        _ => null,
    };

    /// <summary>A class whose instances reach the shell only as its userdata: no conversion from other Lua values.</summary>
    private static bool IsPlainClass(ITypeSymbol type)
    {
        if (type.TypeKind != TypeKind.Class || type.SpecialType != SpecialType.None) return false;
        if (type is INamedTypeSymbol { IsGenericType: true }) return false;
        for (var t = type; t is not null; t = t.BaseType)
            if (t.ToDisplayString() is "System.Type" or "Halyard.LuaRef" or "System.Delegate") return false;
        return type.DeclaredAccessibility == Accessibility.Public;
    }
}
