using System.Net;
using System.Net.Sockets;
using Corvane;

namespace Halyard.Bench;

/// <summary>
/// The baseline server: a thread per client that reads as much as the socket has and sends every whole
/// frame straight back, each frame in one write. Frames are parsed only for their lengths.
/// </summary>
internal sealed class EchoRawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public EchoRawPeer()
    {
        _listener.Start();
        new Thread(Accept) { IsBackground = true, Name = "raw echo accept" }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void Accept()
    {
        try
        {
            while (true)
            {
                var socket = _listener.AcceptSocket();
                new Thread(() => Echo(socket)) { IsBackground = true, Name = "raw echo" }.Start();
            }
        }
        catch (SocketException)
        {
            // stopped
        }
    }

    private static void Echo(Socket socket)
    {
        using var _ = socket;
        socket.NoDelay = true;
        var buffer = new byte[256 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                var read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (read == 0) return;
                filled += read;
                var position = 0;
                for (int length; (length = RawFrames.WholeFrameLength(buffer, position, filled)) > 0; position += length)
                    socket.Send(buffer, position, length, SocketFlags.None);
                filled -= position;
                Buffer.BlockCopy(buffer, position, buffer, 0, filled);
            }
        }
        catch (SocketException)
        {
            // the client went
        }
    }

    public void Dispose() => _listener.Stop();
}
