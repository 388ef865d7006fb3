using System.Net;
using System.Net.Sockets;
using Corvane;

namespace Halyard.Bench;

/// <summary>The baseline peer: sends every frame straight back, unread, on a thread per client.</summary>
internal sealed class EchoRawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public EchoRawPeer()
    {
        _listener.Start();
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private void Accept()
    {
        try
        {
            while (true)
            {
                var tcp = _listener.AcceptTcpClient();
                new Thread(() => Echo(tcp)) { IsBackground = true }.Start();
            }
        }
        catch (SocketException)
        {
            // stopped
        }
    }

    private static void Echo(TcpClient tcp)
    {
        tcp.NoDelay = true;
        using var stream = tcp.GetStream();
        var header = new byte[4];
        while (stream.ReadExactly(header, 4))
        {
            var content = new byte[Utils.BytesToIntBigEndian(header)];
            if (!stream.ReadExactly(content, content.Length)) return;
            stream.Write(header);
            stream.Write(content);
        }
    }

    public void Dispose() => _listener.Stop();
}
