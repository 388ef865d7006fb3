using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Halyard;

/// <summary>
/// The files a runtime has loaded, across pb.load calls: a later file of the same name replaces an earlier one,
/// and a file may import what an earlier load brought. Google.Protobuf's well-known files are taken from the
/// library when a schema imports one that protoc was not asked to include. A load that does not build leaves
/// the set as it was.
/// </summary>
internal sealed class PbFileSet
{
    private static readonly Dictionary<string, FileDescriptor> WellKnown = new[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor, DescriptorReflection.Descriptor,
    }.ToDictionary(f => f.Name);

    private List<PbFile> _files = [];

    public PbSchema Schema { get; private set; } = PbSchema.Empty;

    /// <summary>Adds <paramref name="added"/> and rebuilds every type; returns the types the added files define. Throws <see cref="PbLoadException"/> and changes nothing when the files do not build.</summary>
    public IReadOnlyList<PbType> Load(IReadOnlyList<PbFile> added)
    {
        var addedNames = added.Select(f => f.Name).ToHashSet();
        var combined = _files.Where(f => !addedNames.Contains(f.Name)).Concat(added.GroupBy(f => f.Name).Select(g => g.Last())).ToList();
        var ordered = InDependencyOrder(combined, added);
        var descriptors = Build(ordered, added);
        var schema = PbSchema.Build(descriptors, ordered.Select(f => OffsetOf(f, added)).ToList());
        _files = ordered;
        Schema = schema;
        var defined = descriptors.Where((_, i) => addedNames.Contains(ordered[i].Name)).SelectMany(TypeNames).ToHashSet();
        return schema.Types.Where(t => defined.Contains(t.FullName)).ToList();
    }

    public void Clear()
    {
        _files = [];
        Schema = PbSchema.Empty;
    }

    /// <summary>Each file after the files it imports, without recursion (a hostile set may chain many files).</summary>
    private static List<PbFile> InDependencyOrder(List<PbFile> files, IReadOnlyList<PbFile> added)
    {
        var byName = files.ToDictionary(f => f.Name);
        var ordered = new List<PbFile>();
        var done = new HashSet<string>();
        var open = new HashSet<string>();
        foreach (var root in files)
        {
            if (done.Contains(root.Name)) continue;
            var stack = new Stack<(PbFile File, int Next)>();
            stack.Push((root, 0));
            open.Add(root.Name);
            while (stack.TryPop(out var top))
            {
                if (top.Next == top.File.Dependencies.Count)
                {
                    open.Remove(top.File.Name);
                    if (done.Add(top.File.Name)) ordered.Add(top.File);
                    continue;
                }
                stack.Push((top.File, top.Next + 1));
                var name = top.File.Dependencies[top.Next];
                if (done.Contains(name)) continue;
                if (!open.Add(name)) throw new PbLoadException(OffsetOf(top.File, added), $"'{top.File.Name}' imports '{name}', which imports it back");
                var dependency = byName.GetValueOrDefault(name) ?? FromLibrary(name)
                    ?? throw new PbLoadException(OffsetOf(top.File, added), $"'{top.File.Name}' imports '{name}', which is not loaded");
                byName[name] = dependency;
                stack.Push((dependency, 0));
            }
        }
        return ordered;
    }

    private static PbFile? FromLibrary(string name) =>
        WellKnown.TryGetValue(name, out var file) ? new PbFile(name, file.Dependencies.Select(d => d.Name).ToList(), file.SerializedData, 0) : null;

    private static IReadOnlyList<FileDescriptor> Build(List<PbFile> ordered, IReadOnlyList<PbFile> added)
    {
        try
        {
            return FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.Data));
        }
        // Outside bytes: whatever Google.Protobuf throws on them (it checks some things as it links the types,
        // others only when a property is read) is a refusal.
        catch (Exception e)
        {
            var culprit = FirstFailing(ordered);
            throw new PbLoadException(OffsetOf(culprit, added), $"'{culprit.Name}' does not build: {e.Message}");
        }
    }

    /// <summary>A failure says nothing of which file failed: it is the last of the shortest prefix of the files
    /// that fails to build, found by halving (a set of many files must not take a build per file).</summary>
    private static PbFile FirstFailing(List<PbFile> ordered)
    {
        int good = 0, bad = ordered.Count;
        while (bad - good > 1)
        {
            var middle = (good + bad) / 2;
            if (Fails(ordered.Take(middle))) bad = middle;
            else good = middle;
        }
        return ordered[bad - 1];
    }

    private static bool Fails(IEnumerable<PbFile> files)
    {
        try
        {
            FileDescriptor.BuildFromByteStrings(files.Select(f => f.Data));
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>A file of this load is blamed at its own entry; one loaded earlier, which a replaced file broke, at 0.</summary>
    private static int OffsetOf(PbFile file, IReadOnlyList<PbFile> added) => added.Contains(file) ? file.Offset : 0;

    private static IEnumerable<string> TypeNames(FileDescriptor file) =>
        file.EnumTypes.Select(e => "." + e.FullName).Concat(file.MessageTypes.SelectMany(TypeNames));

    private static IEnumerable<string> TypeNames(MessageDescriptor message) =>
        message.EnumTypes.Select(e => "." + e.FullName).Append("." + message.FullName).Concat(message.NestedTypes.SelectMany(TypeNames));
}
