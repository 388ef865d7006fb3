using System.Net.Sockets;
using System.Text;
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>A bare TCP client speaking the frame format, for poking the server directly.</summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly byte[] _header = new byte[FrameFormat.HeaderSize];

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
    public string Receive()
    {
        var frame = FrameFormat.ReadAsync(Stream, _header, CancellationToken.None).GetAwaiter().GetResult()
            ?? throw new EndOfStreamException("the server closed the connection");
        return StringZipEncryption.DeZipEncryp(frame);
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

    public static string Text(byte[] utf8) => Encoding.UTF8.GetString(utf8);

    public void Dispose() => Tcp.Dispose();
}
