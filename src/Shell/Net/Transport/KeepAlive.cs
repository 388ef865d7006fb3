using System.Buffers.Binary;
using System.Net.Sockets;

namespace Corvane;

/// <summary>The keep-alive probes the game connection uses: first probe after 3 s of silence, then every 0.5 s.</summary>
internal static class KeepAlive
{
    public const uint IdleMilliseconds = 3000;
    public const uint IntervalMilliseconds = 500;

    /// <summary>The socket keep-alive control block: on/off, idle time, interval, each 32-bit little-endian.</summary>
    public static byte[] ParameterBlock()
    {
        var block = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(block, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(4), IdleMilliseconds);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(8), IntervalMilliseconds);
        return block;
    }

    public static void Apply(Socket socket)
    {
        if (OperatingSystem.IsWindows())
        {
            socket.IOControl(IOControlCode.KeepAliveValues, ParameterBlock(), null);
        }
        else
        {
            // Elsewhere the same times go through the TCP options, which count whole seconds.
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, WholeSeconds(IdleMilliseconds));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, WholeSeconds(IntervalMilliseconds));
        }
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
    }

    private static int WholeSeconds(uint milliseconds) => (int)Math.Max(1, (milliseconds + 999) / 1000);
}
