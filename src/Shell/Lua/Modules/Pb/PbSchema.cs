using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>
/// The types of every file loaded so far, built from Google.Protobuf's descriptors. The names encoding and
/// decoding push (field, oneof and enum value names) and the enums' name-to-number tables live in one Lua
/// table (<see cref="Slots"/>, installed by <see cref="PbLuaTables"/>), so the hot paths push them with one raw
/// read instead of converting a .NET string each time.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, int> _slotOfName = [];

    private PbSchema() { }

    public static readonly PbSchema Empty = new();

    /// <summary>Messages and enums in the order their files were loaded; a type's id is its index plus one.</summary>
    public List<PbType> Types { get; } = [];

    /// <summary>Lua table slots from 1: a name (string) or an enum whose lookup table goes there.</summary>
    public List<object> Slots { get; } = [];

    /// <param name="offsets">Where each file's entry starts, for the refusals left after Google.Protobuf has built
    /// the files: an enum without values, a field whose type is not of its kind, a map entry that is not a key and
    /// a value, a declared default that does not read as its field's kind.</param>
    public static PbSchema Build(IReadOnlyList<FileDescriptor> files, IReadOnlyList<int> offsets)
    {
        var schema = new PbSchema();
        var messages = new List<(MessageDescriptor Descriptor, PbMessageType Type, int File)>();
        var byName = new Dictionary<string, PbType>();
        var file = 0;
        var extensions = new Dictionary<string, List<FieldDescriptor>>();
        try
        {
            // Extensions may come from any file, the extended message's own or a later one.
            foreach (var extension in files.SelectMany(AllExtensions))
            {
                var extendee = extension.ExtendeeType?.FullName ?? throw new InvalidDataException($"extension {extension.FullName} extends no message");
                if (!extensions.TryGetValue(extendee, out var list)) extensions[extendee] = list = [];
                list.Add(extension);
            }
            for (; file < files.Count; file++)
            {
                foreach (var e in files[file].EnumTypes) schema.AddEnum(e, byName);
                foreach (var m in files[file].MessageTypes) schema.AddMessage(m, byName, messages, file);
            }
            foreach (var (descriptor, type, index) in messages)
            {
                file = index;
                type.Complete(schema.FieldsOf(descriptor, extensions.GetValueOrDefault(descriptor.FullName) ?? [], byName, out var oneofs), oneofs);
            }
        }
        // As in the build itself: what the descriptors of outside bytes throw when they are read is a refusal.
        catch (Exception e)
        {
            throw new PbLoadException(offsets[file], $"'{files[file].Name}' does not build: {e.Message}");
        }
        return schema;
    }

    private void AddEnum(EnumDescriptor e, Dictionary<string, PbType> byName)
    {
        // Missing fields read as the first value: an enum without one has nothing to read as.
        if (e.Values.Count == 0) throw new InvalidDataException($"enum .{e.FullName} has no values");
        var values = e.Values.Select(v => new PbEnumValue(v.Name, v.Number, Intern(v.Name))).ToList();
        Slots.Add(null!);
        var type = new PbEnumType("." + e.FullName, e.Name, values, Slots.Count);
        Slots[^1] = type;
        Add(type, byName);
    }

    private void AddMessage(MessageDescriptor m, Dictionary<string, PbType> byName, List<(MessageDescriptor, PbMessageType, int)> messages, int file)
    {
        var type = new PbMessageType("." + m.FullName, m.Name, m.IsMapEntry);
        Add(type, byName);
        messages.Add((m, type, file));
        foreach (var e in m.EnumTypes) AddEnum(e, byName);
        foreach (var nested in m.NestedTypes) AddMessage(nested, byName, messages, file);
    }

    private void Add(PbType type, Dictionary<string, PbType> byName)
    {
        Types.Add(type);
        byName[type.FullName] = type;
    }

    private static IEnumerable<FieldDescriptor> AllExtensions(FileDescriptor file) =>
        file.Extensions.UnorderedExtensions.Concat(file.MessageTypes.SelectMany(AllExtensions));

    private static IEnumerable<FieldDescriptor> AllExtensions(MessageDescriptor message) =>
        message.Extensions.UnorderedExtensions.Concat(message.NestedTypes.SelectMany(AllExtensions));

    /// <summary>The message's fields and the extensions of it, in number order. An extension goes by its own name,
    /// or by its full name where a field or another extension of the message has that name.</summary>
    private List<PbField> FieldsOf(MessageDescriptor m, List<FieldDescriptor> extensions, Dictionary<string, PbType> byName, out List<PbOneof> oneofs)
    {
        var real = m.Oneofs.Where(o => !o.IsSynthetic).ToList();
        var ours = real.Select((o, i) => new PbOneof(o.Name, i + 1, Intern(o.Name))).ToList();
        var fields = new List<PbField>();
        var taken = m.Fields.InDeclarationOrder().Select(f => f.Name).ToHashSet();
        var shared = extensions.GroupBy(e => e.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        string NameOf(FieldDescriptor f) => !f.IsExtension ? f.Name : taken.Contains(f.Name) || shared.Contains(f.Name) ? f.FullName : f.Name;
        var all = m.Fields.InFieldNumberOrder().Concat(extensions).OrderBy(f => f.FieldNumber).ToList();
        for (var i = 1; i < all.Count; i++)
        {
            if (all[i].FieldNumber == all[i - 1].FieldNumber)
                throw new InvalidDataException($"{all[i].FullName} and {all[i - 1].FullName} both take number {all[i].FieldNumber} of .{m.FullName}");
        }
        foreach (var f in all)
        {
            // Google.Protobuf leaves a field's type unset where its kind and the type it names disagree.
            var referred = f.FieldType switch
            {
                FieldType.Message or FieldType.Group => f.MessageType?.FullName ?? Unresolved(m, f),
                FieldType.Enum => f.EnumType?.FullName ?? Unresolved(m, f),
                _ => null,
            };
            var type = referred is null ? null : byName["." + referred];
            var oneof = f.RealContainingOneof is { } o ? ours[real.IndexOf(o)] : null;
            var name = NameOf(f);
            var field = new PbField(f, fields.Count, Intern(name), type, oneof, name);
            oneof?.Fields.Add(field);
            fields.Add(field);
        }
        oneofs = ours;
        return fields;
    }

    private static string Unresolved(MessageDescriptor m, FieldDescriptor f) =>
        throw new InvalidDataException($"field {f.Name} of .{m.FullName} names no {(f.FieldType == FieldType.Enum ? "enum" : "message")}");

    private int Intern(string name)
    {
        if (_slotOfName.TryGetValue(name, out var slot)) return slot;
        Slots.Add(name);
        return _slotOfName[name] = Slots.Count;
    }
}
