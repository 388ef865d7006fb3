using System.Net;
using System.Net.Sockets;

namespace Halyard.Bench;

/// <summary>
/// The baseline client: one thread on a plain socket that keeps a number of frames in flight. It reads as
/// much as the socket has and answers every whole frame that came back with a new frame, in one write;
/// batched, it sends all the answers to one read in one write.
/// </summary>
internal sealed class RawEchoClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] _received = new byte[256 * 1024];
    private readonly byte[] _frames;
    private readonly int _frameLength;
    private readonly bool _batched;

    public RawEchoClient(int port, byte[] content, int inFlight, bool batched)
    {
        _socket.Connect(IPAddress.Loopback, port);
        var frame = Corvane.Utils.IntToBytesBigEndian(content.Length).Concat(content).ToArray();
        _frameLength = frame.Length;
        _frames = Enumerable.Repeat(frame, inFlight).SelectMany(f => f).ToArray();
        _batched = batched;
    }

    /// <summary>Sends and receives <paramref name="roundTrips"/> frames, the first ones all at once.</summary>
    public int Run(int roundTrips)
    {
        var sent = Send(Math.Min(roundTrips, _frames.Length / _frameLength));
        var received = 0;
        var filled = 0;
        while (received < roundTrips)
        {
            var read = _socket.Receive(_received, filled, _received.Length - filled, SocketFlags.None);
            if (read == 0) throw new InvalidOperationException("the echo server closed the connection");
            filled += read;
            var position = 0;
            var count = 0;
            for (int length; (length = RawFrames.WholeFrameLength(_received, position, filled)) > 0; position += length) count++;
            received += count;
            filled -= position;
            Buffer.BlockCopy(_received, position, _received, 0, filled);
            sent += Send(Math.Min(count, roundTrips - sent));
        }
        return received;
    }

    private int Send(int count)
    {
        if (_batched || count <= 1)
        {
            if (count > 0) _socket.Send(_frames, 0, count * _frameLength, SocketFlags.None);
        }
        else
        {
            for (var i = 0; i < count; i++) _socket.Send(_frames, i * _frameLength, _frameLength, SocketFlags.None);
        }
        return count;
    }

    public void Dispose() => _socket.Dispose();
}
