using System.Collections.Concurrent;
using System.Reflection;

namespace Halyard.Host.Templates;

/// <summary>
/// One authorable member of a component or of a nested value record: a public instance field that is not
/// read-only, or a public property with a public getter and setter, unless marked <see cref="NotAuthoredAttribute"/>. Members of the host's own bases
/// (name, flags, scene object, enabled) are not authored through fields.
/// </summary>
public sealed class ComponentMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ComponentMember>> Cache = new();
    private static readonly HashSet<Type> HostBases = [typeof(HostObject), typeof(Component), typeof(Behaviour), typeof(object), typeof(ValueType)];

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private ComponentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        DeclaringType = field.DeclaringType!;
    }

    private ComponentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        DeclaringType = property.DeclaringType!;
    }

    public string Name { get; }
    public Type Type { get; }
    public Type DeclaringType { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>Authorable members, base types first and in declaration order within each type.</summary>
    public static IReadOnlyList<ComponentMember> Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static ComponentMember? Find(Type type, string name) => Of(type).FirstOrDefault(m => m.Name == name);

    private static IReadOnlyList<ComponentMember> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !HostBases.Contains(t) && t != typeof(Transform) && t != typeof(RectTransform); t = t.BaseType)
            chain.Insert(0, t);
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var members = new List<ComponentMember>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(declared).Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NotAuthoredAttribute)) && !IsDelegate(f.FieldType)).Select(f => new ComponentMember(f));
            var properties = t.GetProperties(declared)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && !p.IsDefined(typeof(NotAuthoredAttribute)) && !IsDelegate(p.PropertyType))
                .Where(p => p.GetMethod!.GetBaseDefinition().DeclaringType == t)
                .Select(p => new ComponentMember(p));
            members.AddRange(fields.Concat(properties).OrderBy(m => m.MetadataToken));
        }
        return members;
    }

    private int MetadataToken => _field?.MetadataToken ?? _property!.MetadataToken;

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);
}
