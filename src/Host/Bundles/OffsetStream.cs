/*
 * Shifts positions by a fixed offset so that a reader such as ZipArchive sees the bundle data
 * start at 0. The inner stream's position is the only cursor, so nothing else may move it
 * meanwhile.
 */
namespace Halyard.Host.Bundles;

/// <summary>A read-only, seekable window onto a stream from a fixed offset to its end: the bundle data after its leading bytes.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;

    public OffsetStream(Stream inner, long offset)
    {
        // An offset equal to the length passes and gives an empty window. On a throw the inner
        // stream stays open for the caller to dispose.
        if (offset < 0 || offset > inner.Length) throw new InvalidDataException($"the file is {inner.Length} bytes, shorter than its {offset} leading bytes");
        _inner = inner;
        _offset = offset;
        _inner.Position = offset;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length - _offset;

    public override long Position
    {
        get => _inner.Position - _offset;
        set => _inner.Position = value + _offset;
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    /// <summary>
    /// Each arm assigns through Position and returns the window-relative result: with 100 inner
    /// bytes and offset 16, seeking -4 from the end gives 80, inner position 96.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => Position = offset,
        SeekOrigin.Current => Position += offset,
        _ => Position = Length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The window owns the inner stream, so disposing it closes the file.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
