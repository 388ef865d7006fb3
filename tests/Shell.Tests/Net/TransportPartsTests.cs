/*
 * Tests the small parts beneath the socket client one by one: length encoding, the queue, frame
 * packing and reading, stream helpers, the keep-alive block and the state names. A frame is a
 * four-byte big-endian length followed by that many content bytes. For the frame tests, Frames
 * packs numbered contents, TrickleStream serves them in pieces of a chosen size, and TakeAll takes
 * frames and refills the reader until the stream ends or a header is bad.
 */
using Corvane;

namespace Halyard.Shell.Tests.Net;

public sealed class TransportPartsTests
{
    [Theory]
    [InlineData(1, new byte[] { 0, 0, 0, 1 })]
    [InlineData(65536, new byte[] { 0, 1, 0, 0 })]
    [InlineData(-1, new byte[] { 0xff, 0xff, 0xff, 0xff })]
    [InlineData(0x12345678, new byte[] { 0x12, 0x34, 0x56, 0x78 })]
    public void Lengths_are_big_endian_signed(int value, byte[] wire)
    {
        Assert.Equal(wire, Utils.IntToBytesBigEndian(value));
        // Longer than needed, to show that the method fills the first four bytes of a buffer that
        // need not fit exactly.
        var into = new byte[6];
        Utils.IntToBytesBigEndianNonAlloc(value, into);
        Assert.Equal(wire, into[..4]);
        Assert.Equal(value, Utils.BytesToIntBigEndian(wire));
    }

    [Fact]
    public void Dequeue_all_takes_everything_in_order_and_always_gives_an_array()
    {
        var q = new SafeQueue<int>();
        // On an empty queue the result is false, but the out value is an empty array rather than
        // null, so a caller can loop over it unchecked.
        Assert.False(q.TryDequeueAll(out var none));
        Assert.Empty(none);
        foreach (var i in new[] { 3, 1, 2 }) q.Enqueue(i);
        Assert.True(q.TryDequeue(out var first));
        Assert.Equal(3, first);
        Assert.True(q.TryDequeueAll(out var rest));
        Assert.Equal(new[] { 1, 2 }, rest);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Dequeue_all_into_a_list_appends_everything_in_order()
    {
        var q = new SafeQueue<int>();
        // The 9 already in the list shows that items are appended and the list is not cleared
        // first.
        var into = new List<int> { 9 };
        Assert.False(q.TryDequeueAll(into));
        foreach (var i in new[] { 3, 1, 2 }) q.Enqueue(i);
        Assert.True(q.TryDequeueAll(into));
        Assert.Equal(new[] { 9, 3, 1, 2 }, into);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Packing_frames_reuses_a_buffer_that_is_large_enough()
    {
        byte[]? buffer = null;
        // Each frame costs four length bytes plus its content: 7 + 5 = 12. A null buffer makes
        // Pack allocate one.
        Assert.Equal(4 + 3 + 4 + 1, FrameWriter.Pack([[1, 2, 3], [4]], ref buffer));
        Assert.Equal(new byte[] { 0, 0, 0, 3, 1, 2, 3, 0, 0, 0, 1, 4 }, buffer);
        var first = buffer;
        // The buffer stays 12 bytes long while only 5 are in use, so a caller must go by the
        // returned size and not by the array's length.
        Assert.Equal(5, FrameWriter.Pack([[7]], ref buffer));
        Assert.Same(first, buffer);
        // 104 bytes do not fit into 12, so the buffer is replaced.
        FrameWriter.Pack([new byte[100]], ref buffer);
        Assert.NotSame(first, buffer);
    }

    /// <summary>
    /// Frame i holds the byte i + 1 repeated, so Frames(3, 2) carries 1 1 1 and 2 2, and a mix-up
    /// shows in the content. The cast would wrap after 255 frames; the tests use at most 200.
    /// </summary>
    private static byte[] Frames(params int[] lengths) =>
        FrameWriterPack(lengths.Select((length, i) => Enumerable.Repeat((byte)(i + 1), length).ToArray()).ToArray());

    private static byte[] FrameWriterPack(byte[][] contents)
    {
        byte[]? buffer = null;
        var size = FrameWriter.Pack(contents, ref buffer);
        return buffer![..size];
    }

    private static List<byte[]> TakeAll(FrameReader reader, Stream stream)
    {
        var frames = new List<byte[]>();
        while (true)
        {
            // Takes before it fills, so the frames already buffered are drained before the next
            // read. Any status but Frame and BadHeader asks for more bytes, and a Fill of 0 is the
            // end of the stream.
            var status = reader.TryTake(out var content, out _);
            if (status == FrameStatus.Frame) frames.Add(content);
            else if (status == FrameStatus.BadHeader || reader.Fill(stream) == 0) return frames;
        }
    }

    [Fact]
    public void Frames_that_arrive_together_are_taken_with_one_read()
    {
        // 200 × (4 + 30) = 6800 bytes, which the reader can take in at once.
        var stream = new TrickleStream(Frames(Enumerable.Repeat(30, 200).ToArray()), chunk: int.MaxValue);
        var frames = TakeAll(new FrameReader(65536), stream);
        Assert.Equal(200, frames.Count);
        Assert.All(frames.Select((f, i) => (f, i)), p => Assert.Equal(Enumerable.Repeat((byte)(p.i + 1), 30), p.f));
        Assert.Equal(2, stream.Reads); // the data, then the end
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40_000)]
    public void Frames_come_out_whole_however_the_bytes_are_cut(int chunk)
    {
        // 65536 is the largest length this reader accepts, and 65537 is refused in the next test.
        // Chunks of 1 and 3 cut through the headers too, while 40,000 cuts only through the large
        // frames' bytes or between frames.
        int[] lengths = [65536, 10, 65536, 1, 65535, 7];
        var frames = TakeAll(new FrameReader(65536), new TrickleStream(Frames(lengths), chunk: chunk));
        Assert.Equal(lengths, frames.Select(f => f.Length));
        Assert.All(frames.Select((f, i) => (f, i)), p => Assert.All(p.f, b => Assert.Equal(p.i + 1, b)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(65537)]
    [InlineData(int.MinValue)]
    public void A_header_out_of_range_is_reported_with_its_length(int length)
    {
        var reader = new FrameReader(65536);
        // A good frame stands in front to show that it is still delivered before the bad header is
        // reported. The header is judged on its own, with only two bytes after it.
        reader.Fill(new TrickleStream([.. Frames(5), .. Utils.IntToBytesBigEndian(length), 1, 2], chunk: int.MaxValue));
        Assert.Equal(FrameStatus.Frame, reader.TryTake(out _, out _));
        Assert.Equal(FrameStatus.BadHeader, reader.TryTake(out _, out var bad));
        Assert.Equal(length, bad);
    }

    [Fact]
    public void Read_exactly_gathers_short_reads_and_fails_at_the_end()
    {
        // One byte per read, so filling four takes four reads. One byte is then left, and the
        // request for two fails.
        var stream = new TrickleStream([1, 2, 3, 4, 5]);
        var buffer = new byte[4];
        Assert.True(stream.ReadExactly(buffer, 4));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer);
        Assert.False(stream.ReadExactly(buffer, 2));
    }

    [Fact]
    public void Read_safely_turns_an_io_error_into_zero()
    {
        Assert.Equal(0, new TrickleStream([], fail: true).ReadSafely(new byte[4], 0, 4));
    }

    [Fact]
    public void The_keep_alive_block_is_on_3000_500_little_endian()
    {
        // Three 32-bit values, low byte first: 1, then 3000 = 0x0BB8, then 500 = 0x01F4.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xb8, 0x0b, 0, 0, 0xf4, 0x01, 0, 0 }, KeepAlive.ParameterBlock());
    }

    /// <summary>
    /// A value outside the enum gives None and does not throw. The client reports these same names
    /// as strings, so their spelling matters to listeners.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "DISCONNECT")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "MOBLE_NET")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFF")]
    [InlineData((NetworkReachability)7, "None")]
    public void Reachability_maps_to_the_state_names(NetworkReachability reachability, string name) =>
        Assert.Equal(name, Reachability.ToState(reachability).ToString());

    /// <summary>Hands out at most <paramref name="chunk"/> bytes per read (one by default), like a slow network.</summary>
    private sealed class TrickleStream(byte[] data, bool fail = false, int chunk = 1) : Stream
    {
        private int _position;

        public int Reads { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            Reads++;
            if (fail) throw new IOException("reset by peer");
            // The smallest of the request, the chunk and what is left. Once the data is used up
            // this is 0, which a Stream's reader takes as the end.
            var n = Math.Min(Math.Min(count, chunk), data.Length - _position);
            if (n <= 0) return 0;
            Array.Copy(data, _position, buffer, offset, n);
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
