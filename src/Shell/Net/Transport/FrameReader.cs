using System.Buffers.Binary;

namespace Corvane;

/// <summary>What <see cref="FrameReader.TryTake"/> found in the bytes read so far.</summary>
public enum FrameStatus
{
    /// <summary>One whole frame was taken.</summary>
    Frame,
    /// <summary>The next frame is not complete yet: read more.</summary>
    NeedMore,
    /// <summary>The next header's length is below 1 or above the limit: the peer is not speaking the format.</summary>
    BadHeader,
}

/// <summary>
/// Takes frames (4-byte big-endian length, then the content) out of a stream with one read call for as
/// many frames as the socket has ready, instead of two reads per frame. Each frame costs one allocation,
/// its content; the read buffer is kept.
/// </summary>
public sealed class FrameReader
{
    public const int HeaderSize = 4;
    private readonly byte[] _buffer;
    private readonly int _maxMessageSize;
    private int _start;
    private int _end;
    private long _bytesRead;

    public FrameReader(int maxMessageSize)
    {
        _maxMessageSize = maxMessageSize;
        // Room for two of the largest frames, so that one can always be completed behind a partial one.
        _buffer = new byte[2 * (HeaderSize + maxMessageSize)];
    }

    /// <summary>Takes the next frame if it is all there; <paramref name="badLength"/> tells a bad header's length.</summary>
    public FrameStatus TryTake(out byte[] content, out int badLength)
    {
        content = [];
        badLength = 0;
        var available = _end - _start;
        if (available < HeaderSize) return FrameStatus.NeedMore;
        var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
        if (length < 1 || length > _maxMessageSize)
        {
            badLength = length;
            return FrameStatus.BadHeader;
        }
        if (available < HeaderSize + length) return FrameStatus.NeedMore;
        content = _buffer.AsSpan(_start + HeaderSize, length).ToArray();
        _start += HeaderSize + length;
        if (_start == _end) _start = _end = 0;
        return FrameStatus.Frame;
    }

    /// <summary>Every byte read so far, whole frames or not; another thread may read it.</summary>
    public long BytesRead => Volatile.Read(ref _bytesRead);

    /// <summary>One read call into the free part of the buffer; 0 when the stream has ended or failed (see ReadSafely).</summary>
    public int Fill(Stream stream)
    {
        MakeRoom();
        return Count(stream.ReadSafely(_buffer, _end, _buffer.Length - _end));
    }

    /// <summary>One asynchronous read call into the free part of the buffer; 0 at the end of the stream.</summary>
    public async ValueTask<int> FillAsync(Stream stream, CancellationToken cancel)
    {
        MakeRoom();
        return Count(await stream.ReadAsync(_buffer.AsMemory(_end), cancel));
    }

    private int Count(int read)
    {
        _end += read;
        Volatile.Write(ref _bytesRead, _bytesRead + read);
        return read;
    }

    /// <summary>Whether some bytes of an unfinished frame are waiting.</summary>
    public bool HasPartialFrame => _end > _start;

    private void MakeRoom()
    {
        if (_buffer.Length - _end >= HeaderSize + _maxMessageSize) return;
        var waiting = _end - _start;
        Buffer.BlockCopy(_buffer, _start, _buffer, 0, waiting);
        _start = 0;
        _end = waiting;
    }
}
