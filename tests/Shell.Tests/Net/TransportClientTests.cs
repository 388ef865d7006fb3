/*
 * Drives the socket client against a real game server on loopback, or against a scripted peer
 * where a test has to choose the exact bytes on the wire. The client queues Connected, Data and
 * Disconnected records while it works in the background, and the tests take them off one by one
 * with NextRecord, so the order of assertions is also the order of records demanded.
 * ConnectToServer takes the Connected record off the queue, which leaves the server's replies for
 * NextText. The inherited Network field sets the reachability the client sees, and the inherited
 * log shows refusals and failures.
 */
using System.Text;
using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Net;

public sealed class TransportClientTests : NetworkTestBase
{
    private readonly Client _client;

    /// <summary>
    /// The base constructor has already run here, so the host scope exists and reachability answers
    /// from Network before the client gets its component.
    /// </summary>
    public TransportClientTests() => _client = new Client(NewHostComponent());

    /// <summary>
    /// Polls until a record is there, so a record that never comes fails as a bounded wait and not
    /// as a hang. The local starts as default because the compiler cannot see that the lambda
    /// assigns it.
    /// </summary>
    private Message NextRecord()
    {
        Message record = default;
        Bounded.WaitUntil(() => _client.GetNextMessage(out record), "an inbound record");
        return record;
    }

    private void ConnectToServer()
    {
        _client.Connect("127.0.0.1", Server.Port);
        // Taking the Connected record here matters: left in the queue, it would be the next record
        // and fail the Data check in NextText.
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        Assert.True(_client.Connected);
    }

    /// <summary>
    /// Checks the record type before decoding, so a dropped connection shows up as Disconnected
    /// instead of Data, not as a decoding error on missing bytes.
    /// </summary>
    private string NextText()
    {
        var record = NextRecord();
        Assert.Equal(EventType.Data, record.eventType);
        return StringZipEncryption.DeZipEncryp(record.data!);
    }

    [Fact]
    public void Echo_goes_there_and_back()
    {
        ConnectToServer();
        Assert.True(_client.Send(StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\",\"hi\":\"你好\"}")));
        Assert.Equal("{\"cmd\":\"echo\",\"hi\":\"你好\"}", NextText());
    }

    [Fact]
    public void Ten_quick_messages_arrive_in_order()
    {
        ConnectToServer();
        // All ten go out before the first reply is read, so replies can pile up in the queue; the
        // number in each text exposes a swapped, lost or doubled one.
        for (var i = 0; i < 10; i++) Assert.True(_client.Send(StringZipEncryption.ZipEncryp($"{{\"cmd\":\"echo\",\"n\":{i}}}")));
        for (var i = 0; i < 10; i++) Assert.Equal($"{{\"cmd\":\"echo\",\"n\":{i}}}", NextText());
    }

    [Fact]
    public void A_connect_to_a_closed_port_gives_one_disconnected_record_only()
    {
        var port = ScriptedPeer.ClosedPort();
        _client.Connect("127.0.0.1", port);
        Assert.Equal(EventType.Disconnected, NextRecord().eventType);
        // The Disconnected record can be seen before the attempt has fully ended. Waiting for
        // Connecting to fall first means that a second record queued on the way out would be
        // caught by the next check.
        Bounded.WaitUntil(() => !_client.Connecting, "the attempt to end");
        Assert.False(_client.GetNextMessage(out _));
        Assert.False(_client.Connected);
        Assert.Contains(Logged(LogType.Log), m => m.StartsWith($"Client Recv: failed to connect to ip=127.0.0.1 port={port} reason="));
    }

    [Fact]
    public void A_set_up_error_that_is_not_a_socket_error_is_logged_with_its_text_and_queues_nothing()
    {
        // Ports end at 65535, so 70000 is rejected as an argument before any socket error can
        // arise. No record is queued on this path, so the test waits on Connecting; NextRecord
        // would only run out of time.
        _client.Connect("127.0.0.1", 70000);
        Bounded.WaitUntil(() => !_client.Connecting, "the attempt to end");
        var error = Assert.Single(Logged(LogType.Error), m => m.StartsWith("Client Recv Exception: "));
        // The expected text comes from the same exception type, so it follows whatever wording the
        // runtime uses.
        Assert.Equal("Client Recv Exception: " + new ArgumentOutOfRangeException("port").Message, error);
        Assert.False(_client.GetNextMessage(out _));
    }

    [Fact]
    public void A_host_name_is_resolved()
    {
        _client.Connect("localhost", Server.Port);
        var first = NextRecord().eventType;
        // localhost may resolve to ::1 first; the server listens on IPv4 and the next address is tried.
        Assert.Equal(EventType.Connected, first);
    }

    /// <summary>
    /// The limit is inclusive: 65536 bytes are queued, 65537 are refused, and so is an empty
    /// message. A refusal returns false and logs one error, but leaves the connection usable.
    /// </summary>
    [Theory]
    [InlineData(65536, true, null)]
    [InlineData(65537, false, "Client.Send: message too big: 65537. Limit: 65536")]
    [InlineData(0, false, "Client.Send: empty message refused")]
    public void Sends_that_no_receiver_accepts_are_refused(int length, bool queued, string? error)
    {
        ConnectToServer();
        Assert.Equal(queued, _client.Send(new byte[length]));
        if (queued)
        {
            Assert.Contains("\"error\"", NextText()); // it arrived, as one frame the server could not read
        }
        else
        {
            // Compares the whole list of errors, so a second error line would fail as well as a
            // wrong one.
            Assert.Equal(new[] { error }, Logged(LogType.Error));
        }
        // The connection is still good.
        Assert.True(_client.Send(StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\"}")));
        Assert.Equal("{\"cmd\":\"echo\"}", NextText());
    }

    [Fact]
    public void A_burst_of_frames_in_one_write_and_a_frame_in_pieces_all_arrive_in_order()
    {
        // Frame i carries i copies of the byte i, from 1 to 300 bytes long. The byte wraps past
        // 255 (256 gives 0, 300 gives 44), but the lengths still tell all frames apart.
        var contents = Enumerable.Range(1, 300).Select(i => Enumerable.Repeat((byte)i, i).ToArray()).ToArray();
        using var peer = new ScriptedPeer(async s =>
        {
            await s.WriteAsync(FrameFormat.Join(contents[..299]));
            var last = FrameFormat.Join([contents[299]]);
            // The last frame is 300 bytes plus a four-byte header, so it goes out as pieces of 97,
            // 97, 97 and 13 bytes. The pauses make separate reads likely, and the client has to
            // gather them into one record.
            foreach (var piece in last.Chunk(97))
            {
                await s.WriteAsync(piece);
                await Task.Delay(5);
            }
            await ScriptedPeer.HoldOpen(s);
        });
        _client.Connect("127.0.0.1", peer.Port);
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        foreach (var expected in contents)
        {
            var record = NextRecord();
            Assert.Equal(EventType.Data, record.eventType);
            Assert.Equal(expected, record.data);
        }
        _client.Disconnect();
    }

    [Fact]
    public void A_second_connect_while_connected_is_refused_with_a_warning()
    {
        ConnectToServer();
        _client.Connect("127.0.0.1", Server.Port);
        Assert.Contains("Corvane Client can not create connection because an existing connection is connecting or connected", Logged(LogType.Warning));
        // The echo shows that the refused attempt did not disturb the first connection.
        Assert.True(_client.Send(StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\"}")));
        Assert.Equal("{\"cmd\":\"echo\"}", NextText());
    }

    [Fact]
    public void After_disconnect_the_client_reads_as_not_connected_at_once_and_can_connect_again()
    {
        ConnectToServer();
        _client.Disconnect();
        // Read straight after Disconnect with no wait, so the state must change within the call
        // and not when the record is taken.
        Assert.False(_client.Connected);
        // This record has to be taken before reconnecting, because ConnectToServer expects
        // Connected to be next.
        Assert.Equal(EventType.Disconnected, NextRecord().eventType);
        ConnectToServer();
        Assert.True(_client.Send(StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\"}")));
        Assert.Equal("{\"cmd\":\"echo\"}", NextText());
    }

    [Fact]
    public void Without_network_a_live_socket_reads_as_not_connected_and_sends_are_refused()
    {
        ConnectToServer();
        // Reachability is asked through a lambda that reads this field each time, so changing it
        // takes effect at once while the socket stays open.
        Network = NetworkReachability.NotReachable;
        Assert.False(_client.Connected);
        Assert.False(_client.Send([1]));
        Assert.Contains("Client.Send: not connected!", Logged(LogType.Warning));
        // Carrier data counts as reachable too, and the same socket reads as connected again
        // without a new Connect.
        Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(_client.Connected);
    }

    /// <summary>
    /// The values lie just outside the accepted lengths of 1 to 65536. The header is a signed
    /// big-endian integer, so -1 travels as four bytes of 255 and 65537 as 0, 1, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(65537)]
    public void A_bad_header_from_the_server_ends_the_connection_and_a_new_one_works(int length)
    {
        using var peer = new ScriptedPeer(async s =>
        {
            await s.WriteAsync(Utils.IntToBytesBigEndian(length));
            await ScriptedPeer.HoldOpen(s);
        });
        _client.Connect("127.0.0.1", peer.Port);
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        Assert.Equal(EventType.Disconnected, NextRecord().eventType);
        Assert.False(_client.Connected);
        Assert.Contains($"ReadMessageBlocking: possible header attack with a header of: {length} bytes.", Logged(LogType.Warning));

        // The Disconnected record can arrive while the old attempt is still winding down, and a
        // Connect made during that time would be refused with a warning.
        Bounded.WaitUntil(() => !_client.Connecting, "the old attempt to end");
        ConnectToServer();
    }

    [Fact]
    public void A_frame_of_exactly_the_limit_is_accepted()
    {
        using var peer = new ScriptedPeer(async s =>
        {
            // Four header bytes, then the largest content allowed. Only the last byte is set, to
            // 42, so finding it at the end shows that the content arrived whole and not shifted.
            var frame = new byte[4 + 65536];
            Utils.IntToBytesBigEndianNonAlloc(65536, frame);
            frame[^1] = 42;
            await s.WriteAsync(frame);
            await ScriptedPeer.HoldOpen(s);
        });
        _client.Connect("127.0.0.1", peer.Port);
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        var data = NextRecord();
        Assert.Equal(EventType.Data, data.eventType);
        Assert.Equal(65536, data.data!.Length);
        Assert.Equal(42, data.data[^1]);
        _client.Disconnect();
    }

    [Theory]
    [InlineData(100, 1 << 20, 1, 99)] // the count bound: the Connected record takes one place
    [InlineData(100_000, 10_000, 1000, 10)] // the bytes bound: ten whole frames fit, the eleventh would not
    public void Past_the_inbound_queue_bound_the_connection_is_dropped_and_what_fits_is_kept(int maxCount, int maxBytes, int length, int kept)
    {
        _client.MaxReceiveQueueCount = maxCount;
        _client.MaxReceiveQueueBytes = maxBytes;
        var content = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        using var peer = new ScriptedPeer(async s =>
        {
            // A thousand frames overrun either bound, and no record is taken meanwhile, since that
            // would free room in the queue.
            await s.WriteAsync(FrameFormat.Join([.. Enumerable.Repeat(content, 1000)]));
            await ScriptedPeer.HoldOpen(s);
        });
        _client.Connect("127.0.0.1", peer.Port);
        // The sum is Connected, the kept data and Disconnected. In the first case that makes 101
        // records under a bound of 100, so the closing record is queued even when the queue is
        // full.
        Bounded.WaitUntil(() => _client.ReceiveQueueCount == 1 + kept + 1, $"the Disconnected record behind {kept} data records (queued: {_client.ReceiveQueueCount})");
        // Only content counts towards the bytes: 99 in the first case, and 10 * 1000 = 10000 in
        // the second, exactly the bound.
        Assert.Equal((long)kept * length, _client.ReceiveQueueBytes);
        Assert.False(_client.Connected);
        Assert.Single(Logged(LogType.Warning), l => l.StartsWith("ReceiveLoop: the inbound queue is full", StringComparison.Ordinal) && l.Contains($"the bound is {maxCount} messages or {maxBytes} bytes"));
        var records = new List<Message>();
        while (_client.GetNextMessage(out var record)) records.Add(record);
        Assert.Equal([EventType.Connected, .. Enumerable.Repeat(EventType.Data, kept), EventType.Disconnected], records.Select(r => r.eventType));
        Assert.All(records.Where(r => r.eventType == EventType.Data), r => Assert.Equal(content, r.data));
        // Draining must bring both counters back to zero; one that kept its value would make later
        // connections hit the bound early.
        Assert.Equal((0, 0L), (_client.ReceiveQueueCount, _client.ReceiveQueueBytes));
    }

    [Fact]
    public void A_server_that_closes_mid_frame_gives_disconnected_and_no_data()
    {
        // The header promises 50 bytes but only three follow before the script ends and the
        // connection closes. The partial content must be dropped, not handed out as a short
        // message.
        using var peer = new ScriptedPeer(async s => await s.WriteAsync(new byte[] { 0, 0, 0, 50, 1, 2, 3 }));
        _client.Connect("127.0.0.1", peer.Port);
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        Assert.Equal(EventType.Disconnected, NextRecord().eventType);
        Assert.False(_client.GetNextMessage(out _));
    }

    [Fact]
    public void A_receive_time_out_ends_a_silent_connection()
    {
        Client.ReceiveTimeout = 300;
        using var peer = new ScriptedPeer(ScriptedPeer.HoldOpen);
        _client.Connect("127.0.0.1", peer.Port);
        Assert.Equal(EventType.Connected, NextRecord().eventType);
        // The watch starts only once the Connected record is read, by when part of the 300 ms may
        // be gone. The lower limit of 0.1 s leaves room for that, the upper one for a slow
        // machine.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(EventType.Disconnected, NextRecord().eventType);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.1, 3);
    }

    [Fact]
    public void Keep_alive_and_send_time_out_settings_apply_to_new_connections()
    {
        Client.HeartTime = 1;
        Client.RequestGap = 1;
        Client.SendTimesout = 1000;
        ConnectToServer();
        // This is valid Base64, but what it holds is just "x" and no payload envelope. The server
        // can read the frame but not the message, so it replies with an "error" command, which
        // proves traffic both ways under the new settings.
        Assert.True(_client.Send(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.ASCII.GetBytes("x")))));
        Assert.Equal("error", System.Text.Json.Nodes.JsonNode.Parse(NextText())!["cmd"]!.GetValue<string>());
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
    }
}
