/*
 * Starts a real server on a free loopback port with a 300 ms idle limit and checks in wall-clock
 * time which clients it drops. xUnit makes a new instance for each test case, so each case has its
 * own server and log, and DisposeAsync stops the server. The clients act through RawGameClient,
 * and the outcome is read from the socket, SessionCount or the log text.
 */
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

public sealed class GameServerIdleTests : IAsyncDisposable
{
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromMilliseconds(300);
    private readonly StringWriter _log = new();
    private readonly DevTool.GameServer.GameServer _server;

    public GameServerIdleTests() => _server = DevTool.GameServer.GameServer.Start(new GameServerOptions { Port = 0, Log = _log, IdleTimeout = IdleTimeout });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_idle_time_is_five_minutes_by_default() => Assert.Equal(TimeSpan.FromMinutes(5), new GameServerOptions().IdleTimeout);

    [Fact]
    public void A_silent_client_is_closed_after_the_idle_time()
    {
        using var silent = new RawGameClient(_server.Port);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(silent.IsClosedByServer());
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 4);
        // Polled, since the log line may come after the client has seen the close. The 0.3 s is
        // IdleTimeout, so the two change together.
        Bounded.WaitUntil(() => _log.ToString().Contains("idle: no whole message for 0.3 s"), "the reason in the log");
    }

    [Fact]
    public void A_client_that_trickles_a_frame_byte_by_byte_is_closed_too()
    {
        using var trickler = new RawGameClient(_server.Port);
        var frame = FrameFormat.Join([StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\"}")]);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            foreach (var b in frame)
            {
                // The 50 ms gaps are well under the 300 ms limit, so a timer restarted by each
                // byte would not fire during the loop; the limit has to count whole messages.
                trickler.SendRaw([b]);
                Thread.Sleep(50);
                if (watch.Elapsed.TotalSeconds > 4) break;
            }
        }
        catch (IOException)
        {
            // the server closed it while it was still trickling
        }
        Assert.True(trickler.IsClosedByServer());
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 4);
    }

    [Fact]
    public void A_client_that_half_closes_and_never_reads_its_answers_gets_no_more_than_the_idle_time()
    {
        using var client = new RawGameClient(_server.Port, receiveBuffer: 4096);
        // Random bytes do not compress: 200 answers of about 30,000 bytes are some 6 MB, far more
        // than the client's 4096-byte receive buffer, so the server's sends get stuck.
        var bulky = "{\"cmd\":\"echo\",\"x\":\"" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(30_000)) + "\"}";
        var frames = FrameFormat.Join([.. Enumerable.Repeat(StringZipEncryption.ZipEncryp(bulky), 200)]);
        client.SendRaw(frames);
        client.Tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Bounded.WaitUntil(() => _server.SessionCount == 0, "the session to end although its answers cannot all go out");
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 4);
        Assert.Contains("ended: closed by the client", _log.ToString());
    }

    [Fact]
    public void A_client_that_keeps_talking_stays()
    {
        using var talker = new RawGameClient(_server.Port);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Runs for 1.2 s, four idle limits, so the session outlives it only if whole messages
        // restart the time.
        while (watch.Elapsed < IdleTimeout * 4)
        {
            talker.Send("{\"cmd\":\"echo\"}");
            Assert.Equal("{\"cmd\":\"echo\"}", talker.Receive());
            Thread.Sleep(50);
        }
        Assert.Equal(1, _server.SessionCount);
    }
}
