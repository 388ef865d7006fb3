using System.Net.Sockets;
using Corvane;
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>A bare TCP client speaking the frame format, for poking the server directly.</summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly FrameReader _frames = new(FrameFormat.MaxContentLength);

    public RawGameClient(int port, int? receiveBuffer = null)
    {
        Tcp = new TcpClient();
        if (receiveBuffer is { } size) Tcp.ReceiveBufferSize = size;
        Tcp.Connect("127.0.0.1", port);
        Tcp.ReceiveTimeout = (int)(Bounded.DefaultSeconds * 1000);
        Stream = Tcp.GetStream();
    }

    public TcpClient Tcp { get; }
    public NetworkStream Stream { get; }

    public void Send(string text) => SendFrame(StringZipEncryption.ZipEncryp(text));

    public void SendFrame(byte[] content) => Stream.Write(FrameFormat.Join([content]));

    public void SendRaw(byte[] bytes) => Stream.Write(bytes);

    /// <summary>The next text from the server; fails after a few seconds of silence.</summary>
    public string Receive() => StringZipEncryption.DeZipEncryp(ReceiveFrame());

    /// <summary>The next frame's content; the server must never send a bad header.</summary>
    public byte[] ReceiveFrame()
    {
        while (true)
        {
            var status = _frames.TryTake(out var content, out var badLength);
            if (status == FrameStatus.Frame) return content;
            if (status == FrameStatus.BadHeader) throw new InvalidDataException($"the server sent a frame header of {badLength} bytes");
            if (_frames.Fill(Stream) == 0) throw new EndOfStreamException("the server closed the connection");
        }
    }

    /// <summary>Whether the server has closed this connection (reads end); waits at most a few seconds.</summary>
    public bool IsClosedByServer()
    {
        try
        {
            return Stream.Read(new byte[1]) == 0;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
    }

    public void Dispose() => Tcp.Dispose();
}
