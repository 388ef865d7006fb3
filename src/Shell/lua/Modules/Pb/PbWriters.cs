using Google.Protobuf;

namespace Halyard;

/// <summary>
/// One CodedOutputStream per nesting level, kept between encodes. A nested message or a packed run is written
/// at the next level and then copied into its parent behind its length: CodedOutputStream only writes raw
/// bytes through a ByteString, which wraps the level's buffer without copying it.
/// </summary>
internal sealed class PbWriters
{
    private readonly List<(MemoryStream Stream, CodedOutputStream Output)> _levels = [];
    private byte[] _text = new byte[256];

    /// <summary>The writer of <paramref name="depth"/>, emptied.</summary>
    public CodedOutputStream At(int depth)
    {
        while (_levels.Count <= depth)
        {
            var stream = new MemoryStream();
            _levels.Add((stream, new CodedOutputStream(stream, leaveOpen: true)));
        }
        var (s, output) = _levels[depth];
        output.Flush();
        s.SetLength(0);
        return output;
    }

    /// <summary>What was written at <paramref name="depth"/> since it was emptied.</summary>
    public ReadOnlyMemory<byte> Written(int depth)
    {
        var (stream, output) = _levels[depth];
        output.Flush();
        return stream.GetBuffer().AsMemory(0, (int)stream.Length);
    }

    public ByteString WrapWritten(int depth) => UnsafeByteOperations.UnsafeWrap(Written(depth));

    /// <summary>A script's string as a ByteString, valid until the next call.</summary>
    public unsafe ByteString Text(byte* text, int length)
    {
        if (_text.Length < length) _text = new byte[Math.Max(length, _text.Length * 2)];
        new ReadOnlySpan<byte>(text, length).CopyTo(_text);
        return UnsafeByteOperations.UnsafeWrap(_text.AsMemory(0, length));
    }
}
