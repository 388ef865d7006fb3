/*
 * Checks the server's general behaviour over real loopback sockets: echo, rooms, frame errors,
 * slow readers and parallel clients. Each test case has its own server on a free port, started in
 * the constructor and stopped in DisposeAsync. Receive returns the very next message on a
 * connection, so a test has to read each expected message before it can look at a later one. How a
 * session ended is read from the captured log, polled with Bounded.WaitUntil where the server may
 * write it a little later.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Corvane;
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

public sealed class GameServerTests : IAsyncDisposable
{
    private readonly StringWriter _log = new();
    private readonly DevTool.GameServer.GameServer _server;

    /// <summary>
    /// A queue of 16 frames is short enough for the client that never reads to overflow it within
    /// that test's 400 rounds.
    /// </summary>
    public GameServerTests() => _server = DevTool.GameServer.GameServer.Start(new GameServerOptions { Port = 0, Log = _log, MaxQueuedFrames = 16 });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private RawGameClient Connect(int? receiveBuffer = null) => new(_server.Port, receiveBuffer);

    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    [Theory]
    [InlineData("{\"cmd\":\"echo\",\"n\":1}")]
    [InlineData("{\"cmd\":\"echo\",\"text\":\"同盟 集合\",\"list\":[1,2,3]}")]
    public void Echo_sends_the_message_back_as_it_came(string text)
    {
        using var client = Connect();
        client.Send(text);
        Assert.Equal(text, client.Receive());
    }

    [Fact]
    public void Say_reaches_the_members_of_the_room_only()
    {
        using var a = Connect();
        using var b = Connect();
        using var c = Connect();
        a.Send("{\"cmd\":\"join\",\"room\":\"r1\"}");
        Assert.Equal("r1", (string?)Json(a.Receive())["room"]);
        b.Send("{\"cmd\":\"join\",\"room\":\"r1\"}");
        // b's join is told to a as well; a reads it here, or its next Receive would return it in
        // place of the say.
        Assert.Equal("join", (string?)Json(a.Receive())["cmd"]);
        Assert.Equal("join", (string?)Json(b.Receive())["cmd"]);
        // A room may be named by a number, and it comes back as the number 7, not as a text.
        c.Send("{\"cmd\":\"join\",\"room\":7}");
        Assert.Equal(7, (int?)Json(c.Receive())["room"]);

        a.Send("{\"cmd\":\"say\",\"room\":\"r1\",\"text\":\"攻城！\"}");
        foreach (var member in new[] { a, b })
        {
            var said = Json(member.Receive());
            Assert.Equal("say", (string?)said["cmd"]);
            Assert.Equal("攻城！", (string?)said["text"]);
            Assert.NotNull(said["from"]);
        }
        // c heard nothing: the first thing it gets is the answer to its own echo.
        c.Send("{\"cmd\":\"echo\",\"probe\":true}");
        Assert.Equal("{\"cmd\":\"echo\",\"probe\":true}", c.Receive());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(65537)]
    public void A_bad_frame_header_ends_only_that_session(int length)
    {
        using var bystander = Connect();
        using var bad = Connect();
        bad.SendRaw(Utils.IntToBytesBigEndian(length));
        Assert.True(bad.IsClosedByServer());
        Bounded.WaitUntil(() => _log.ToString().Contains("out of range"), "the session's end in the log");
        bystander.Send("{\"cmd\":\"echo\"}");
        Assert.Equal("{\"cmd\":\"echo\"}", bystander.Receive());
    }

    /// <summary>
    /// The tail goes out after three whole messages, and the flag says whether the client then
    /// shuts its sending side. [0, 0, 0, 100, 1, 2, 3] announces 100 bytes and delivers 3; four
    /// 0xff bytes read as a signed big-endian number are -1. In the rows without a half-close the
    /// server has to end the session by itself.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> EndsOfInput => new()
    {
        { "a half-close", [], true, "closed by the client" },
        { "part of a frame and a half-close", [0, 0, 0, 100, 1, 2, 3], true, "the connection ended inside a frame" },
        { "a header of 0", Utils.IntToBytesBigEndian(0), false, "frame header of 0 bytes is out of range" },
        { "a header of 65537 and a half-close", Utils.IntToBytesBigEndian(65537), true, "frame header of 65537 bytes is out of range" },
        { "a negative header and garbage", [0xff, 0xff, 0xff, 0xff, 9, 9, 9, 9], false, "frame header of -1 bytes is out of range" },
    };

    [Theory]
    [MemberData(nameof(EndsOfInput))]
    public void Messages_written_with_the_end_of_the_input_are_answered_before_the_close(string what, byte[] tail, bool halfClose, string reason)
    {
        using var client = Connect();
        var texts = Enumerable.Range(1, 3).Select(i => $"{{\"cmd\":\"echo\",\"n\":{i}}}").ToArray();
        // One write carries the messages and the tail, so the server may meet the bad end in the
        // same read as the messages; the answers must still go out first.
        client.SendRaw([.. FrameFormat.Join([.. texts.Select(StringZipEncryption.ZipEncryp)]), .. tail]);
        if (halfClose) client.Tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        foreach (var text in texts) Assert.Equal(text, client.Receive());
        Assert.True(client.IsClosedByServer(), what + ": the session ends after its answers");
        Bounded.WaitUntil(() => _log.ToString().Contains("ended: " + reason), "the session's end in the log: " + reason);
    }

    [Fact]
    public void A_client_that_leaves_in_the_middle_of_a_frame_does_not_disturb_the_server()
    {
        using (var quitter = Connect())
        {
            quitter.SendRaw([0, 0, 0, 100, 1, 2, 3]);
        }
        Bounded.WaitUntil(() => _server.SessionCount == 0, "the quitter's session to end");
        using var next = Connect();
        next.Send("{\"cmd\":\"echo\"}");
        Assert.Equal("{\"cmd\":\"echo\"}", next.Receive());
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_and_the_room_goes_on()
    {
        using var sleeper = Connect(receiveBuffer: 4096);
        sleeper.Send("{\"cmd\":\"join\",\"room\":\"r\"}");
        sleeper.Receive(); // the last thing it ever reads
        using var speaker = Connect();
        speaker.Send("{\"cmd\":\"join\",\"room\":\"r\"}");
        speaker.Receive();
        var bulky = new JsonObject { ["cmd"] = "say", ["room"] = "r", ["text"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(30_000)) }.ToJsonString();
        // Each round queues some 30,000 incompressible bytes for the sleeper. Once the socket
        // buffers between it and the server are full, frames pile up in its queue until the 16
        // places are taken. The cap of 400 rounds, about 12 MB, keeps the loop finite if that does
        // not happen.
        for (var i = 0; i < 400 && !_log.ToString().Contains("send queue full"); i++)
        {
            speaker.Send(bulky);
            // The speaker is in the room too and reads its own copy each round, so its queue does
            // not fill as well.
            Assert.Equal("say", (string?)Json(speaker.Receive())["cmd"]);
        }
        Assert.Contains("send queue full", _log.ToString());
        speaker.Send("{\"cmd\":\"echo\"}");
        Assert.Equal("{\"cmd\":\"echo\"}", speaker.Receive());
    }

    [Fact]
    public void Many_clients_are_served_at_once()
    {
        var clients = Enumerable.Range(0, 24).Select(_ => Connect()).ToArray();
        try
        {
            Parallel.ForEach(clients.Select((c, i) => (c, i)), pair =>
            {
                for (var n = 0; n < 20; n++)
                {
                    // Client and round are in the text, so an answer sent to the wrong client or
                    // out of order would not match.
                    var text = $"{{\"cmd\":\"echo\",\"client\":{pair.i},\"n\":{n}}}";
                    pair.c.Send(text);
                    Assert.Equal(text, pair.c.Receive());
                }
            });
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
