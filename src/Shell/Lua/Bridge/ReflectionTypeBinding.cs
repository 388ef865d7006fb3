/*
 * Looks up the members of one type by name and keeps each result, so reflection runs once per name
 * for instance access and once for static access. Build tries methods first, as one overload group
 * that also takes in extension methods for instance access, and only then a property, field, event
 * or nested type. The indexer is chosen when the binding is created, the constructor on first use.
 * The caches are plain dictionaries filled without a lock, so lookups on one binding must not
 * overlap.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Halyard;

/// <summary>The members of a type as reflection finds them: public, non-generic, not black-listed.</summary>
internal sealed class ReflectionTypeBinding : ILuaTypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy brings in public static members of base classes, which reflection otherwise
    /// leaves out; inherited instance members need no such flag.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly Dictionary<string, LuaMember?> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMember?> _static = new(StringComparer.Ordinal);
    private readonly Lazy<LuaMember?> _constructor;

    public ReflectionTypeBinding(Type type)
    {
        Type = type;
        // The first public one-parameter indexer reflection returns is used; further overloads by
        // key type are not considered.
        Indexer = type.IsArray ? new LuaArrayIndexer(type)
            : type.GetProperties(InstanceFlags).FirstOrDefault(LuaReflectionIndexer.Accepts) is { } p ? new LuaReflectionIndexer(type, p) : null;
        _constructor = new Lazy<LuaMember?>(BuildConstructor);
    }

    public Type Type { get; }
    public LuaIndexer? Indexer { get; }
    public LuaMember? Constructor => _constructor.Value;

    public LuaMember? FindInstance(string name)
    {
        // A miss is stored as null, and TryGetValue then succeeds with it, so an unknown name is
        // not searched again.
        if (!_instance.TryGetValue(name, out var member)) _instance[name] = member = Build(name, InstanceFlags, isStatic: false);
        return member;
    }

    public LuaMember? FindStatic(string name)
    {
        if (!_static.TryGetValue(name, out var member)) _static[name] = member = Build(name, StaticFlags, isStatic: true);
        return member;
    }

    private LuaMember? Build(string name, BindingFlags flags, bool isStatic)
    {
        // IsSpecialName drops accessors and operators such as get_X, so properties are reached
        // only as properties.
        var methods = Type.GetMember(name, MemberTypes.Method, flags).Cast<MethodInfo>()
            .Where(m => !m.IsSpecialName && !m.ContainsGenericParameters && !LuaExportConfig.IsBlackListed(Type, m))
            .ToList();
        if (!isStatic) methods.AddRange(LuaExtensionMethods.For(Type, name));
        // Extension methods are static, so their signature key ends in "s" and cannot displace an
        // instance method, whose key ends in "i".
        if (methods.Count > 0) return new LuaMethodGroup(Type, name, MostDerived(methods), takesSelf: !isStatic);

        foreach (var m in Type.GetMember(name, MemberTypes.Property | MemberTypes.Field | MemberTypes.Event | MemberTypes.NestedType, flags))
        {
            if (LuaExportConfig.IsBlackListed(Type, m)) continue;
            switch (m)
            {
                case PropertyInfo p when p.GetIndexParameters().Length == 0: return new LuaPropertyMember(Type, p);
                case FieldInfo f: return new LuaFieldMember(Type, f);
                case EventInfo e: return new LuaEventMember(e);
                // Nested types are offered on the class only, not through an instance.
                case Type t when t.IsNestedPublic && !t.ContainsGenericParameters && isStatic: return new LuaNestedTypeMember(t);
            }
        }
        return null;
    }

    /// <summary>A method hidden by one of the same signature in a derived class is not a separate overload.</summary>
    private static IEnumerable<MethodInfo> MostDerived(List<MethodInfo> methods) =>
        methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + (m.IsStatic ? "s" : "i"))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    /// <summary>
    /// Counts the type and its bases: object gives 1, a direct subclass 2, null 0. MostDerived
    /// keeps the highest, so a redeclared F(int) in the subclass wins over the base's.
    /// </summary>
    private static int Depth(Type? t)
    {
        var depth = 0;
        for (; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private LuaMember? BuildConstructor()
    {
        if (Type.IsAbstract || Type.IsInterface || typeof(Delegate).IsAssignableFrom(Type)) return null;
        var ctors = Type.GetConstructors().Where(c => !LuaExportConfig.IsBlackListed(Type, c)).ToList<MethodBase>();
        // Reflection lists no constructor for a struct that declares none, so an empty list rules
        // out a class but gives a struct its default value.
        if (ctors.Count == 0 && !Type.IsValueType) return null;
        return ctors.Count == 0 ? new LuaDefaultValueConstructor(Type) : new LuaMethodGroup(Type, ".ctor", ctors, takesSelf: false);
    }
}

/// <summary>Calling a struct's class table without a constructor of its own gives its default value.</summary>
internal sealed class LuaDefaultValueConstructor(Type type) : LuaMember(".ctor")
{
    public override bool IsCallable => true;

    public override int Invoke(LuaBridge bridge, KeraLua.Lua L, int firstArg)
    {
        bridge.Push(L, Activator.CreateInstance(type));
        return 1;
    }
}

/// <summary>Extension methods of the exposed assemblies, callable on their first parameter's type with ':'.</summary>
internal static class LuaExtensionMethods
{
    /// <summary>
    /// Abstract and sealed together mark a static class. The table is built at the first lookup and
    /// shared by all bindings, so types exposed after that are not picked up.
    /// </summary>
    private static readonly Lazy<ILookup<string, MethodInfo>> ByName = new(() =>
        LuaTypeIndex.ExposedTypes
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.ContainsGenericParameters)
            .ToLookup(m => m.Name, StringComparer.Ordinal));

    /// <summary>
    /// An unknown name yields an empty sequence, not an exception. IsAssignableFrom lets an
    /// extension on a base class or interface serve derived types: one on IEnumerable&lt;char&gt;
    /// is found for string.
    /// </summary>
    public static IEnumerable<MethodInfo> For(Type type, string name) =>
        ByName.Value[name].Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type));
}
