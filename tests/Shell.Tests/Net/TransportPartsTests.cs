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
        var into = new byte[6];
        Utils.IntToBytesBigEndianNonAlloc(value, into);
        Assert.Equal(wire, into[..4]);
        Assert.Equal(value, Utils.BytesToIntBigEndian(wire));
    }

    [Fact]
    public void Dequeue_all_takes_everything_in_order_and_always_gives_an_array()
    {
        var q = new SafeQueue<int>();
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
    public void Read_exactly_gathers_short_reads_and_fails_at_the_end()
    {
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
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xb8, 0x0b, 0, 0, 0xf4, 0x01, 0, 0 }, KeepAlive.ParameterBlock());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "DISCONNECT")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "MOBLE_NET")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFF")]
    [InlineData((NetworkReachability)7, "None")]
    public void Reachability_maps_to_the_state_names(NetworkReachability reachability, string name) =>
        Assert.Equal(name, Reachability.ToState(reachability).ToString());

    /// <summary>Hands out one byte per read, like a slow network.</summary>
    private sealed class TrickleStream(byte[] data, bool fail = false) : Stream
    {
        private int _position;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (fail) throw new IOException("reset by peer");
            if (_position >= data.Length || count == 0) return 0;
            buffer[offset] = data[_position++];
            return 1;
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
