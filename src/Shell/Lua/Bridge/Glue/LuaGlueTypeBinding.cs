namespace Halyard;

/// <summary>
/// A type with generated glue, its own or a base class's. Each member is still found by reflection first, so
/// that black-listed members, extension methods and overloads stay as reflection sees them; the glue takes over
/// only a method that reflection finds as one single overload, and the reads and writes of an instance
/// property, and only where reflection's member is declared in the glued class or above it: a subclass that
/// overrides or hides a member keeps reflection for it.
/// </summary>
internal sealed unsafe class LuaGlueTypeBinding : ILuaTypeBinding
{
    private readonly ReflectionTypeBinding _reflection;
    private readonly Type _gluedType;
    private readonly Dictionary<string, LuaGlueEntry> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaGlueEntry> _getters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaGlueEntry> _setters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMember?> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMember?> _static = new(StringComparer.Ordinal);

    public LuaGlueTypeBinding(ReflectionTypeBinding reflection, Type gluedType, IEnumerable<LuaGlueEntry> entries)
    {
        _reflection = reflection;
        _gluedType = gluedType;
        foreach (var e in entries)
            (e.Kind switch { LuaGlueKind.Method => _methods, LuaGlueKind.Getter => _getters, _ => _setters })[e.Name] = e;
    }

    public Type Type => _reflection.Type;
    public LuaIndexer? Indexer => _reflection.Indexer;
    public LuaMember? Constructor => _reflection.Constructor;

    public LuaMember? FindInstance(string name)
    {
        if (!_instance.TryGetValue(name, out var member)) _instance[name] = member = WithGlue(_reflection.FindInstance(name));
        return member;
    }

    public LuaMember? FindStatic(string name)
    {
        if (!_static.TryGetValue(name, out var member)) _static[name] = member = WithGlue(_reflection.FindStatic(name));
        return member;
    }

    private LuaMember? WithGlue(LuaMember? member) => member switch
    {
        LuaMethodGroup { SingleMethod: { } single } group when Covers(single.DeclaringType) && _methods.TryGetValue(group.Name, out var method) =>
            new LuaGlueMethod(group, method.Function),
        LuaPropertyMember property when Covers(property.DeclaringType) && (_getters.ContainsKey(property.Name) || _setters.ContainsKey(property.Name)) =>
            new LuaGlueProperty(property, FunctionOf(_getters, property.Name), FunctionOf(_setters, property.Name)),
        _ => member,
    };

    private bool Covers(Type? declaringType) => declaringType is not null && declaringType.IsAssignableFrom(_gluedType);

    private static delegate* unmanaged[Cdecl]<IntPtr, int> FunctionOf(Dictionary<string, LuaGlueEntry> entries, string name) =>
        entries.TryGetValue(name, out var entry) ? entry.Function : null;
}
