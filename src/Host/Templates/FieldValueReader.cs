/*
 * Reads the JSON fields of one component at a time into values that are applied later, when
 * objects are built from the template. ReadFields matches each field to a member and hands it to
 * Read, which picks a reader by the member's type; arrays, lists, dictionaries and records call
 * Read again for their parts. References and collections come out as descriptions to be
 * materialised during building, while assets and sprites are looked up during reading. The tree
 * under the root must already hold the nodes and components that references name, and their order
 * must then stay as it is, because references are stored as indexes.
 */
using System.Numerics;
using System.Text.Json;
using Halyard.Host.Assets;

namespace Halyard.Host.Templates;

/// <summary>
/// Turns authored field values into values of the members' types. Beside plain values it understands
/// {"$ref": "child/path"} (an object or component of the same template), {"$asset": "bundle/path", "name": ...}
/// and {"$builtin": "Arial.ttf"} (assets), and {"$sprite": "name", "atlas": "tag"} (a late-bound sprite).
/// </summary>
internal sealed class FieldValueReader(string template, TemplateNode root, IAssetLookup lookup)
{
    /// <summary>
    /// Keyed by atlas tag, then sprite name. A sprite that was not found is stored as null, so the
    /// same pair is not looked up again.
    /// </summary>
    private readonly Dictionary<(string, string), Sprite?> _sprites = new();

    /// <summary>
    /// A member the JSON leaves out gets no entry here, and Instantiation sets only members that
    /// have one. Entries are added field by field, so when one field throws, those before it are
    /// already in component.Values.
    /// </summary>
    public void ReadFields(JsonElement fields, ComponentData component, string objectPath)
    {
        var typeName = component.Name;
        JsonValues.CheckKeyText(fields, () => TemplateException.At(template, objectPath, typeName + ".fields", "a field name: " + TemplateReader.NotText));
        foreach (var field in fields.EnumerateObject())
        {
            var label = typeName + "." + field.Name;
            // Runs before Read and covers nested values as well; a failure inside them is reported
            // under this field's label, without the path to the nested part.
            JsonValues.CheckText(field.Value, deep: true, () => TemplateException.At(template, objectPath, label, TemplateReader.NotText));
            var member = ComponentMember.Find(component.Type, field.Name)
                ?? throw TemplateException.At(template, objectPath, label, "no such public field or settable property");
            component.Values.Add((member, Read(field.Value, member.Type, new Where(objectPath, label))));
        }
    }

    /// <summary>
    /// The place a value was read from, for messages. Each step down yields a new copy, so siblings
    /// do not see each other's suffixes: item 2 of "Spawner.waves" and its member "count" give
    /// "Spawner.waves[2].count".
    /// </summary>
    private readonly record struct Where(string ObjectPath, string Field)
    {
        public Where Member(string name) => this with { Field = Field + "." + name };
        public Where Item(int i) => this with { Field = Field + "[" + i + "]" };
    }

    private TemplateException Fail(Where at, string problem) => TemplateException.At(template, at.ObjectPath, at.Field, problem);

    private TemplateException Expected(Where at, string what, JsonElement got) =>
        Fail(at, $"expected {what}, got {Describe(got)}");

    /// <summary>
    /// Keeps quoted JSON to 40 characters: a text of 41 is cut to its first 37 plus three dots.
    /// </summary>
    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// The order of the tests matters: special types come before the general ones that would also
    /// accept them, and a record is what remains when nothing else fits.
    /// </summary>
    private object? Read(JsonElement e, Type type, Where at)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // JSON null suits a class, an interface or an int?, but not a plain int, which has no
            // null to hold.
            if (type.IsValueType && nullable is null) throw Expected(at, TypeLabel(type), e);
            return null;
        }
        // From here an int? is read just like an int; the boxed result can be set on either.
        type = nullable ?? type;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(at, "a text", e);
        if (type == typeof(bool)) return JsonValues.Bool(e, () => Expected(at, "true or false", e));
        if (type.IsEnum) return ReadEnum(e, type, at);
        if (IsInteger(type)) return ReadInteger(e, type, at);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ReadReal(e, type, at);
        if (type == typeof(Vector2)) return JsonValues.Vector2(e, () => Expected(at, "[x, y]", e));
        if (type == typeof(Vector3)) return JsonValues.Vector3(e, () => Expected(at, "[x, y, z]", e));
        if (type == typeof(Vector4)) return JsonValues.Vector4(e, () => Expected(at, "[x, y, z, w]", e));
        if (type == typeof(Quaternion)) return JsonValues.Rotation(e, () => Expected(at, "Euler degrees [x, y, z] or [x, y, z, w]", e));
        if (type == typeof(Color)) return JsonValues.Color(e, () => Expected(at, "a colour [r, g, b, a] or \"#RRGGBBAA\"", e));
        if (type == typeof(Color32)) return JsonValues.Color32(e, () => Expected(at, "a colour [0-255 x4] or \"#RRGGBBAA\"", e));
        if (type == typeof(Rect))
        {
            var r = JsonValues.Vector4(e, () => Expected(at, "[x, y, width, height]", e));
            return new Rect(r.X, r.Y, r.Z, r.W);
        }
        // Must stay ahead of the asset test below, so that scene objects and components are read
        // as references into the template.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(e, type, at);
        // A member that takes any engine object takes an object of the same template as well as an asset.
        if (type == typeof(HostObject) && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$ref", out _))
            return ReadReference(e, typeof(SceneObject), at);
        if (typeof(HostObject).IsAssignableFrom(type)) return ReadAsset(e, type, at);
        if (type.IsArray) return new ArrayValue(type.GetElementType()!, ReadItems(e, type.GetElementType()!, at));
        // A member declared as an interface, such as IReadOnlyList<int>, is given a List<int>.
        if (ListElementType(type) is { } element) return new ListValue(typeof(List<>).MakeGenericType(element), ReadItems(e, element, at));
        if (DictionaryValueType(type) is { } value) return ReadDictionary(e, type, value, at);
        return ReadRecord(e, type, at);
    }

    /// <summary>
    /// A number need not match a declared name. Names are case-sensitive, and a text may combine
    /// several with commas, as in "A, B".
    /// </summary>
    private object ReadEnum(JsonElement e, Type type, Where at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var named)) return named!;
        throw Expected(at, $"a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})", e);
    }

    /// <summary>Numbers beyond the member's range ("1e999", or 1e39 for a float) are errors, not infinity.</summary>
    private object ReadReal(JsonElement e, Type type, Where at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(at, "a number", e);
        var value = e.GetDouble();
        var beyond = Fail(at, $"{Describe(e)} is beyond the range of a {type.Name}");
        // 1e39 is finite as a double but infinite once cast to float, so float needs the second
        // test. A decimal passes here and overflows in the conversion below instead, for example
        // at 1e30.
        if (!double.IsFinite(value) || (type == typeof(float) && !float.IsFinite((float)value))) throw beyond;
        try { return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw beyond; }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private object ReadInteger(JsonElement e, Type type, Where at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            // The conversion checks the range: 300 for a byte or -1 for a uint overflows and
            // becomes a template error. A fraction such as 1.5 does not get this far, as
            // TryGetInt64 refuses it.
            try { return Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(at, $"{n} does not fit a {type.Name}"); }
        }
        throw Expected(at, "a whole number", e);
    }

    /// <summary>
    /// Stores where the target sits rather than the target itself, because no scene object exists
    /// yet; Instantiation follows the indexes in the tree it builds.
    /// </summary>
    private ObjectReference ReadReference(JsonElement e, Type type, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Expected(at, $"a reference {{\"$ref\": \"child/path\"}} to a {TypeLabel(type)}", e);
        var path = r.GetString()!;
        var (node, indexPath) = FindNode(path) ?? throw Fail(at, $"no object at path '{path}' in the template");
        if (type == typeof(SceneObject)) return new ObjectReference(indexPath, ObjectReference.ObjectItself);
        if (type == typeof(Transform) || (type == typeof(RectTransform) && node.IsRect))
            return new ObjectReference(indexPath, ObjectReference.TransformIndex);
        // The first component in template order that fits the member's type wins, so a base-class
        // member may match several and takes the earliest.
        var index = node.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
        if (index < 0) throw Fail(at, $"object '{path}' has no {TypeLabel(type)}");
        // Shifted by one because Instantiation keeps the transform in slot 0 of its component
        // array: the template's second component, index 1, is in slot 2.
        return new ObjectReference(indexPath, index + 1);
    }

    /// <summary>"" or "." is the root; otherwise child names from the root, separated by "/".</summary>
    private (TemplateNode, int[])? FindNode(string path)
    {
        var node = root;
        var indexes = new List<int>();
        if (path is "" or ".") return (node, []);
        foreach (var name in path.Split('/'))
        {
            // Names are matched exactly, and among siblings of the same name the first is taken.
            // If "a" is the root's second child and "b" its first, "a/b" gives [1, 0]. A doubled
            // or trailing slash looks for a child with an empty name.
            var i = node.Children.FindIndex(c => c.Name == name);
            if (i < 0) return null;
            indexes.Add(i);
            node = node.Children[i];
        }
        return (node, indexes.ToArray());
    }

    private HostObject? ReadAsset(JsonElement e, Type type, Where at)
    {
        var where = $"template '{template}': object '{at.ObjectPath}': field '{at.Field}'";
        // The type test also lets base types of Sprite, such as HostObject, take this form.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$sprite", out var s) && type.IsAssignableFrom(typeof(Sprite)))
        {
            if (s.ValueKind != JsonValueKind.String || !e.TryGetProperty("atlas", out var tag) || tag.ValueKind != JsonValueKind.String)
                throw Expected(at, "{\"$sprite\": \"name\", \"atlas\": \"tag\"}", e);
            var key = (tag.GetString()!, s.GetString()!);
            if (!_sprites.TryGetValue(key, out var sprite)) _sprites[key] = sprite = lookup.FindSprite(key.Item1, key.Item2, where);
            return sprite;
        }
        var kind = AssetKinds.Of(type) ?? throw Fail(at, $"{TypeLabel(type)} is not an asset type a template can name");
        var isBuiltIn = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$builtin", out var builtIn) && builtIn.ValueKind == JsonValueKind.String;
        // When both keys hold texts, "$builtin" wins over "$asset".
        if (e.ValueKind != JsonValueKind.Object || !(isBuiltIn || e.TryGetProperty("$asset", out var p) && p.ValueKind == JsonValueKind.String))
            throw Expected(at, "{\"$asset\": \"bundle/path\"} or {\"$builtin\": \"name\"}", e);
        string? name = null;
        // Without a "name" this stays null and AssetReference falls back to the file name; an
        // explicit JSON null is an error.
        if (e.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString() : throw Expected(at.Member("name"), "a text", n);
        var path = (isBuiltIn ? e.GetProperty("$builtin") : e.GetProperty("$asset")).GetString()!;
        var asset = lookup.FindAsset(new AssetReference(path, name, kind, isBuiltIn, where));
        // A missing asset passes as null, since reporting it is the lookup's task; one of the
        // wrong type stops the reading.
        return asset is null || type.IsInstanceOfType(asset) ? asset : throw Fail(at, $"asset '{path}' is a {asset.GetType().Name}, not a {TypeLabel(type)}");
    }

    private object?[] ReadItems(JsonElement e, Type element, Where at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(at, "an array", e);
        return e.EnumerateArray().Select((item, i) => Read(item, element, at.Item(i))).ToArray();
    }

    private DictionaryValue ReadDictionary(JsonElement e, Type type, Type value, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(at, "an object", e);
        // An interface cannot be created, so such a member gets a Dictionary with text keys; a
        // concrete type is kept.
        var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), value) : type;
        return new DictionaryValue(concrete, e.EnumerateObject().Select(p => ((object)p.Name, Read(p.Value, value, at.Member(p.Name)))).ToArray());
    }

    private RecordValue ReadRecord(JsonElement e, Type type, Where at)
    {
        // Building needs a type it can create: a struct, or a concrete class with a public
        // parameterless constructor. JSON null still works for the refused classes and interfaces,
        // because Read returns before coming here.
        if (type == typeof(object) || type.IsInterface || type.IsAbstract || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw Fail(at, $"a field of type {TypeLabel(type)} cannot be authored");
        if (e.ValueKind != JsonValueKind.Object) throw Expected(at, $"an object with the members of {type.Name}", e);
        var members = e.EnumerateObject().Select(p =>
        {
            var member = ComponentMember.Find(type, p.Name) ?? throw Fail(at.Member(p.Name), $"{type.Name} has no such public field or settable property");
            return (member, Read(p.Value, member.Type, at.Member(p.Name)));
        });
        // ToArray runs the lazy query here, so errors in members surface during reading.
        return new RecordValue(type, members.ToArray());
    }

    /// <summary>
    /// Compares the generic definition itself, so a class derived from List&lt;T&gt; is not treated
    /// as a list.
    /// </summary>
    internal static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Gives the value type only when the keys are strings, as JSON member names are; otherwise
    /// null.
    /// </summary>
    internal static Type? DictionaryValueType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string) ? args[1] : null;
    }

    /// <summary>
    /// Drops the arity mark from generic names and labels the arguments in turn, so a list of int
    /// reads "List&lt;Int32&gt;".
    /// </summary>
    private static string TypeLabel(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeLabel)) + ">"
        : t.Name;
}
