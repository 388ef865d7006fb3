/*
 * Reads which source files of an assembly use types that come from which others, so that
 * FolderOrderTests can rank each pair of files. Read opens the assembly and its debug file and
 * runs three passes whose order matters: IndexOwners maps members and nested types to their types,
 * IndexTypeFiles needs those maps to give each type its files, and ReadUses looks up both.
 * Signatures go through TypeCollector, which reduces them to handles of the assembly's own types;
 * other references are entity handles that AddUses sorts by kind. Both routes end in AddUse or
 * AddMethodUse, which append to the shared list that Read returns.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Halyard.Shell.Tests.Layering;

/// <summary>
/// One use of a type of the assembly by code of the assembly: what uses and what is used, and the source files
/// each may come from (one, but all the files of a partial type where the metadata cannot tell the part).
/// </summary>
public sealed record TypeUse(ImmutableArray<string> FromFiles, ImmutableArray<string> ToFiles, string From, string To);

/// <summary>
/// Every use of the assembly's own types by its own code, read from the compiled assembly and its portable
/// debug file: calls, field reads and writes, object creation, casts and tokens in method bodies (each
/// instruction placed in the source file its sequence point names), and the types in signatures, base types,
/// interfaces, generic constraints and attributes. The debug file says which source file a method, and so a
/// type, comes from; a type declared in several files (a partial class) is taken from the file of whichever
/// part the use allows, since nothing in the metadata says which part declared a field.
/// </summary>
public sealed class AssemblyReferences
{
    /// <summary>
    /// Marks the debug records whose parent is a type and whose blob lists the documents that
    /// declare it; records of other kinds are skipped, as their blobs have another layout.
    /// </summary>
    private static readonly Guid TypeDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    /// <summary>
    /// Maps each opcode to the shape of its operand, which Tokens needs to step over an
    /// instruction. The keys are signed: a two-byte opcode such as ceq, 0xFE01, is stored as -511,
    /// so Tokens must build its lookup value as a short too.
    /// </summary>
    private static readonly IReadOnlyDictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    private readonly MetadataReader _pdb;
    private readonly PEReader _pe;
    /// <summary>
    /// Holds an entry for each type definition once IndexTypeFiles has run, possibly an empty
    /// array, so later lookups index it directly.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, ImmutableArray<string>> _typeFiles = new();
    /// <summary>
    /// Only nested types have an entry; a missing key therefore means an outermost type, which is
    /// how FilesOf and NameOf know where to stop climbing.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, TypeDefinitionHandle> _declaringOf = new();
    private readonly Dictionary<FieldDefinitionHandle, TypeDefinitionHandle> _fieldOwner = new();
    private readonly Dictionary<MethodDefinitionHandle, TypeDefinitionHandle> _methodOwner = new();
    private readonly List<TypeUse> _uses = new();

    private AssemblyReferences(PEReader pe, MetadataReader pdb)
    {
        _pe = pe;
        _md = pe.GetMetadataReader();
        _pdb = pdb;
    }

    /// <summary>Reads the assembly at <paramref name="assemblyPath"/> and the debug file beside it.</summary>
    public static IReadOnlyList<TypeUse> Read(string assemblyPath)
    {
        // The readers own the streams opened here and close them on return. The result stays
        // usable afterwards because TypeUse holds only strings, and ReadUses has filled the list
        // before the readers are disposed.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        if (!File.Exists(pdbPath)) throw new FileNotFoundException("the debug file names the source files; without it nothing can be checked", pdbPath);
        using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var references = new AssemblyReferences(pe, pdb.GetMetadataReader());
        references.IndexOwners();
        references.IndexTypeFiles();
        references.ReadUses();
        return references._uses;
    }

    /// <summary>
    /// Metadata lists members under their type, while a token in a method body names only the
    /// member; this builds the way back from field, method or nested type to the type that declares
    /// it.
    /// </summary>
    private void IndexOwners()
    {
        foreach (var typeHandle in _md.TypeDefinitions)
        {
            var type = _md.GetTypeDefinition(typeHandle);
            foreach (var nested in type.GetNestedTypes()) _declaringOf[nested] = typeHandle;
            foreach (var field in type.GetFields()) _fieldOwner[field] = typeHandle;
            foreach (var method in type.GetMethods()) _methodOwner[method] = typeHandle;
        }
    }

    /// <summary>
    /// Collects each type's files from two sources, the debug information of its methods and the
    /// type's own document records, and only then resolves types that have neither. FilesOf must
    /// run last, since it may read the set of any enclosing type.
    /// </summary>
    private void IndexTypeFiles()
    {
        var own = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        // Each type gets a set, even if it stays empty, so the lookups below and in FilesOf cannot
        // miss a key.
        foreach (var typeHandle in _md.TypeDefinitions) own[typeHandle] = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (method, owner) in _methodOwner) own[owner].UnionWith(MethodFiles(method));
        // Types without a method body of their own (interfaces, enums, field-only classes) are named by a record of their own.
        foreach (var handle in _pdb.CustomDebugInformation)
        {
            var info = _pdb.GetCustomDebugInformation(handle);
            if (info.Parent.Kind != HandleKind.TypeDefinition || _pdb.GetGuid(info.Kind) != TypeDocumentsKind) continue;
            var blob = _pdb.GetBlobReader(info.Value);
            // The blob is a run of compressed row numbers without a count, so it is read until it
            // is used up: the bytes 03 05 name documents 3 and 5.
            while (blob.RemainingBytes > 0)
                own[(TypeDefinitionHandle)info.Parent].Add(DocumentName(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())));
        }
        foreach (var typeHandle in _md.TypeDefinitions) _typeFiles[typeHandle] = FilesOf(typeHandle, own);
    }

    /// <summary>A compiler-made nested type (a closure, an iterator) without files of its own is its declaring type's.</summary>
    private ImmutableArray<string> FilesOf(TypeDefinitionHandle type, Dictionary<TypeDefinitionHandle, HashSet<string>> own)
    {
        // Climbs from the type through its declaring types and takes the first set that is not
        // empty. A closure two levels inside a class gets the files of the nearest level that has
        // any; when even the outermost type has none, the result is empty. The files are sorted so
        // that the result doesn't depend on set order.
        for (var current = type; ; current = _declaringOf[current])
        {
            if (own[current].Count > 0) return [.. own[current].Order(StringComparer.Ordinal)];
            if (!_declaringOf.ContainsKey(current)) return [];
        }
    }

    /// <summary>
    /// Gives no file for a method without sequence points, and more than one when its points lie in
    /// several documents.
    /// </summary>
    private IEnumerable<string> MethodFiles(MethodDefinitionHandle method)
    {
        // The debug file keeps its method rows in step with the assembly's, so the method's handle
        // converts directly.
        var info = _pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        // Document is set only when a single document holds all the points. Nil means either none
        // or several, and the points themselves decide which.
        if (!info.Document.IsNil) return [DocumentName(info.Document)];
        return info.SequencePointsBlob.IsNil ? [] : info.GetSequencePoints().Select(p => DocumentName(p.Document)).Distinct();
    }

    /// <summary>
    /// Backslashes become slashes so that paths compare alike whatever platform built the assembly;
    /// FolderOrderTests searches for folders written with slashes.
    /// </summary>
    private string DocumentName(DocumentHandle document) => _pdb.GetString(_pdb.GetDocument(document).Name).Replace('\\', '/');

    /// <summary>
    /// Records what types declare here and leaves methods to ReadMethod. Base types, interfaces,
    /// constraints, attributes and fields are charged to all files of the using type, since none of
    /// them has a sequence point to narrow it.
    /// </summary>
    private void ReadUses()
    {
        foreach (var typeHandle in _md.TypeDefinitions)
        {
            var type = _md.GetTypeDefinition(typeHandle);
            var files = _typeFiles[typeHandle];
            var name = NameOf(typeHandle);
            if (!type.BaseType.IsNil) AddUses(files, name, type.BaseType);
            foreach (var implementation in type.GetInterfaceImplementations())
                AddUses(files, name, _md.GetInterfaceImplementation(implementation).Interface);
            AddConstraintUses(files, name, type.GetGenericParameters());
            AddAttributeUses(files, name, type.GetCustomAttributes());
            foreach (var fieldHandle in type.GetFields())
            {
                var field = _md.GetFieldDefinition(fieldHandle);
                var fieldName = name + "." + _md.GetString(field.Name);
                AddUses(files, fieldName, field.DecodeSignature(TypeCollector.Instance, null));
                AddAttributeUses(files, fieldName, field.GetCustomAttributes());
            }
            foreach (var methodHandle in type.GetMethods()) ReadMethod(methodHandle, files, name);
        }
    }

    /// <summary>
    /// Places the signature, constraints, attributes and locals in the method's own files, or in
    /// the type's when it has none, and each body instruction in the file of its sequence point.
    /// </summary>
    private void ReadMethod(MethodDefinitionHandle methodHandle, ImmutableArray<string> typeFiles, string typeName)
    {
        var method = _md.GetMethodDefinition(methodHandle);
        var name = typeName + "." + _md.GetString(method.Name);
        var own = MethodFiles(methodHandle).ToImmutableArray();
        var files = own.IsEmpty ? typeFiles : own;
        var signature = method.DecodeSignature(TypeCollector.Instance, null);
        AddUses(files, name, signature.ReturnType);
        foreach (var parameter in signature.ParameterTypes) AddUses(files, name, parameter);
        AddConstraintUses(files, name, method.GetGenericParameters());
        AddAttributeUses(files, name, method.GetCustomAttributes());
        // A zero address means there is no IL body, as for an abstract or extern method. The uses
        // in its declaration are already recorded by now, so the return must stay below them.
        if (method.RelativeVirtualAddress == 0) return;
        var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
        // Local types are read from the signature because a local can have a type that no
        // instruction's token names.
        if (!body.LocalSignature.IsNil)
            foreach (var local in _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(TypeCollector.Instance, null))
                AddUses(files, name, local);
        var points = SequencePoints(methodHandle);
        foreach (var (offset, token) in Tokens(body.GetILBytes()!))
            AddUses(FileAt(points, offset, files), name, token);
    }

    private List<(int Offset, string File)> SequencePoints(MethodDefinitionHandle method)
    {
        var info = _pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        return info.SequencePointsBlob.IsNil ? [] : info.GetSequencePoints().Select(p => (p.Offset, DocumentName(p.Document))).ToList();
    }

    /// <summary>
    /// Takes the last point at or before the offset, relying on the points being in ascending
    /// order. With points at 0 in A.cs and 12 in B.cs, offset 10 gives A.cs and offset 12 gives
    /// B.cs; an offset before the first point gives the fallback.
    /// </summary>
    private static ImmutableArray<string> FileAt(List<(int Offset, string File)> points, int offset, ImmutableArray<string> fallback)
    {
        string? file = null;
        foreach (var point in points)
        {
            if (point.Offset > offset) break;
            file = point.File;
        }
        return file is null ? fallback : [file];
    }

    /// <summary>The metadata tokens of a method body with the offsets of their instructions.</summary>
    private static IEnumerable<(int Offset, EntityHandle Token)> Tokens(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            // The offset of the opcode's first byte is what sequence points refer to, so it is
            // kept before the index moves on.
            var start = i;
            short value = il[i++];
            // 0xFE is the prefix of the two-byte opcodes; the next byte completes the value. An
            // opcode missing from the table throws here, since without its operand size the rest
            // of the body could not be read in step.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var operand = Operands[value];
            switch (operand)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return (start, MetadataTokens.EntityHandle(BitConverter.ToInt32(il, i)));
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: three targets
                    // take 4 + 4 * 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += OperandSize(operand);
                    break;
            }
        }
    }

    /// <summary>
    /// Sizes in bytes of the operands Tokens skips. The last arm covers the four-byte rest, among
    /// them long branches, 32-bit integers, strings, and ShortInlineR, which is a four-byte float
    /// despite its name. A wrong size would make Tokens read operand bytes as opcodes.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    private void AddConstraintUses(ImmutableArray<string> files, string name, GenericParameterHandleCollection parameters)
    {
        foreach (var parameter in parameters)
            foreach (var constraint in _md.GetGenericParameter(parameter).GetConstraints())
                AddUses(files, name, _md.GetGenericParameterConstraint(constraint).Type);
    }

    /// <summary>
    /// An attribute is recorded through its constructor, which leads to the attribute's type; the
    /// values passed to it add no use.
    /// </summary>
    private void AddAttributeUses(ImmutableArray<string> files, string name, CustomAttributeHandleCollection attributes)
    {
        foreach (var attribute in attributes) AddUses(files, name, _md.GetCustomAttribute(attribute).Constructor);
    }

    /// <summary>
    /// Follows a handle until it reaches a type, field or method of this assembly. Kinds without a
    /// case, such as a reference to another assembly's type, record nothing.
    /// </summary>
    private void AddUses(ImmutableArray<string> fromFiles, string from, EntityHandle used)
    {
        switch (used.Kind)
        {
            case HandleKind.TypeDefinition:
                AddUse(fromFiles, from, (TypeDefinitionHandle)used);
                break;
            case HandleKind.TypeSpecification:
                AddUses(fromFiles, from, _md.GetTypeSpecification((TypeSpecificationHandle)used).DecodeSignature(TypeCollector.Instance, null));
                break;
            case HandleKind.MethodDefinition:
                AddMethodUse(fromFiles, from, (MethodDefinitionHandle)used);
                break;
            case HandleKind.FieldDefinition:
                // A field counts as a use of its owner with all that type's files, because the
                // debug file doesn't place fields.
                AddUse(fromFiles, from, _fieldOwner[(FieldDefinitionHandle)used]);
                break;
            case HandleKind.MemberReference:
                // Members of a generic instantiation arrive as references whose parent is a type
                // specification: a call on Box<Foo> records both Box and Foo if both are the
                // assembly's own, but not the member's name.
                AddUses(fromFiles, from, _md.GetMemberReference((MemberReferenceHandle)used).Parent);
                break;
            case HandleKind.MethodSpecification:
                // A generic call names the method and its type arguments separately, so both are
                // followed.
                var instantiation = _md.GetMethodSpecification((MethodSpecificationHandle)used);
                AddUses(fromFiles, from, instantiation.Method);
                foreach (var argument in instantiation.DecodeSignature(TypeCollector.Instance, null)) AddUses(fromFiles, from, argument);
                break;
        }
    }

    private void AddUses(ImmutableArray<string> fromFiles, string from, ImmutableArray<TypeDefinitionHandle> types)
    {
        foreach (var type in types) AddUse(fromFiles, from, type);
    }

    private void AddUse(ImmutableArray<string> fromFiles, string from, TypeDefinitionHandle type)
    {
        // Uses of a type by itself and repeats are kept; the callers filter and remove duplicates.
        _uses.Add(new TypeUse(fromFiles, _typeFiles[type], from, NameOf(type)));
    }

    /// <summary>A method of the assembly is in the file of its body; one without (abstract, extern) is its type's.</summary>
    private void AddMethodUse(ImmutableArray<string> fromFiles, string from, MethodDefinitionHandle method)
    {
        var owner = _methodOwner[method];
        var files = MethodFiles(method).ToImmutableArray();
        if (files.IsEmpty) files = _typeFiles[owner];
        _uses.Add(new TypeUse(fromFiles, files, from, NameOf(owner) + "." + _md.GetString(_md.GetMethodDefinition(method).Name)));
    }

    /// <summary>
    /// Only the outermost type contributes its namespace, giving names such as Space.Outer+Inner. A
    /// type without a namespace is its bare name, which lets FolderOrderTests recognise
    /// compiler-made ones by a leading angle bracket.
    /// </summary>
    private string NameOf(TypeDefinitionHandle handle)
    {
        var type = _md.GetTypeDefinition(handle);
        var name = _md.GetString(type.Name);
        if (_declaringOf.TryGetValue(handle, out var declaring)) return NameOf(declaring) + "+" + name;
        var space = _md.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    /// <summary>Decodes a signature into the assembly's own types it names; other assemblies' types name none.</summary>
    private sealed class TypeCollector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// One instance serves all decoding, as it has no state and ignores the context, which is
        /// passed as null.
        /// </summary>
        public static readonly TypeCollector Instance = new();

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Keeps the generic type and its arguments, so a List&lt;Foo&gt; from another assembly
        /// still yields Foo. Repeats are not removed.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        /// <summary>
        /// A type parameter names no type by itself; its constraints are recorded by
        /// AddConstraintUses.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => [];
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => [];
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];
        /// <summary>
        /// The modifier is dropped, so only the type it modifies counts as used.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
