using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>One file of a descriptor set: its name, what it imports, its serialised FileDescriptorProto, and where
/// its entry starts in the bytes it was loaded from.</summary>
internal sealed record PbFile(string Name, IReadOnlyList<string> Dependencies, ByteString Data, int Offset);

/// <summary>A schema pb.load refuses: <see cref="Offset"/> is where the fault lies in the bytes, or where the file
/// entry it lies in starts when the stream cannot tell (it forgets its position on a cut-off field).</summary>
internal sealed class PbLoadException(int offset, string message) : Exception(message)
{
    public int Offset { get; } = offset;
}

/// <summary>Reads the files of a compiled descriptor set (a FileDescriptorSet, as protoc's --descriptor_set_out
/// writes it), keeping each file's offset so that a refusal can say where.</summary>
internal static class PbDescriptorSet
{
    private static readonly uint FileTag = WireFormat.MakeTag(FileDescriptorSet.FileFieldNumber, WireFormat.WireType.LengthDelimited);

    public static List<PbFile> Read(byte[] bytes)
    {
        var files = new List<PbFile>();
        var input = new CodedInputStream(bytes);
        var entry = 0;
        try
        {
            while (true)
            {
                entry = (int)input.Position;
                var tag = input.ReadTag();
                if (tag == 0) return files;
                var header = (int)input.Position;
                input.SkipLastField();
                if (tag == FileTag) files.Add(ReadFile(bytes, entry, PbWire.AfterLength(bytes, header), (int)input.Position));
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbLoadException(Math.Max(entry, (int)input.Position), e.Message);
        }
    }

    private static PbFile ReadFile(byte[] bytes, int entry, int start, int end)
    {
        var input = new CodedInputStream(bytes, start, end - start);
        var proto = new FileDescriptorProto();
        try
        {
            proto.MergeFrom(input);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbLoadException(Math.Max(entry, (int)input.Position), e.Message);
        }
        return new PbFile(proto.Name, proto.Dependency.ToList(), ByteString.CopyFrom(bytes, start, end - start), entry);
    }
}
