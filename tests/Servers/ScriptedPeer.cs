using System.Net;
using System.Net.Sockets;

namespace Halyard.Tests.Servers;

/// <summary>A one-connection server that plays a script, for peers that misbehave on purpose.</summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task _run;

    public ScriptedPeer(Func<NetworkStream, Task> script)
    {
        _listener.Start();
        _run = Task.Run(async () =>
        {
            using var tcp = await _listener.AcceptTcpClientAsync();
            await script(tcp.GetStream());
        });
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Lets the script finish; the connection closes when it returns.</summary>
    public void WaitForScript() => Assert.True(_run.Wait(TimeSpan.FromSeconds(Bounded.DefaultSeconds)), "the peer's script did not finish");

    /// <summary>Keeps the connection open until the other side closes it.</summary>
    public static async Task HoldOpen(NetworkStream stream) =>
        await stream.ReadAtLeastAsync(new byte[1], 1, throwOnEndOfStream: false);

    /// <summary>Reads and drops whatever comes until the other side closes: a server that never answers.</summary>
    public static async Task IgnoreUntilClosed(NetworkStream stream)
    {
        var sink = new byte[4096];
        try
        {
            while (await stream.ReadAsync(sink) > 0)
            {
            }
        }
        catch (IOException)
        {
            // reset by the other side: closed all the same
        }
    }

    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        try { _run.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { /* the script's own failure was reported by its test */ }
    }
}
