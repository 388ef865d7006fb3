/*
 * Drives NetworkManager against the test game server or a ScriptedPeer and checks what its events
 * report, in which order and in which frame. Socket work goes on in real time while game time
 * moves only when the test steps the host. The tests therefore first wait with Bounded for records
 * to reach the receive queue, and then step a tick to have them delivered. The handlers added in
 * the constructor write all events into one list, which OneTick clears before it steps.
 */
using System.Text;
using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Net;

public sealed class NetworkManagerServerTests : NetworkTestBase
{
    private readonly NetworkManager _manager;
    private readonly List<string> _events = new();

    public NetworkManagerServerTests()
    {
        // The handlers append the frame number to most entries, so one list comparison proves both
        // the order and that the events fell in the same frame. "disconnect" carries no number,
        // which lets tests look for the exact string.
        _manager = NetworkManager.Instance;
        _manager.OnUpdate += _ => _events.Add("update@" + Host.Runtime.Time.FrameCount);
        _manager.OnConnectEvent += () => _events.Add("connect@" + Host.Runtime.Time.FrameCount);
        _manager.OnReceiveEvent += text => _events.Add(text + "@" + Host.Runtime.Time.FrameCount);
        _manager.OnDisconnectEvent += () => _events.Add("disconnect");
        _manager.OnBadMessageEvent += reason => _events.Add("bad: " + reason);
    }

    /// <summary>Starts the connect routine with frames too short for a fixed tick, so that nothing is pumped yet.</summary>
    private void ConnectWithoutPumping(int port, int queued = 1)
    {
        _manager.Connect("127.0.0.1", port);
        // One millisecond is enough for the connect routine to run but too short for a fixed tick,
        // so the records stay in the queue. The number in queued includes the Connected record,
        // hence the default of 1.
        Host.Step(0.001f);
        Bounded.WaitUntil(() => _manager.ConnectStaut() && _manager.TransportClient!.ReceiveQueueCount == queued, "the connection");
    }

    private void WaitForQueued(int count) =>
        Bounded.WaitUntil(() => _manager.TransportClient!.ReceiveQueueCount == count, count + " queued records");

    private int OneTick()
    {
        _events.Clear();
        // A step of 0.02 s is one fixed tick, which empties the queue. FrameCount read afterwards
        // is still the number the handlers saw during that step.
        Host.Step(0.02f);
        return Host.Runtime.Time.FrameCount;
    }

    [Fact]
    public void Connected_comes_before_data_in_one_tick_and_echoes_come_back_as_texts()
    {
        ConnectWithoutPumping(Server.Port);
        // The transport is connected by now, but IsConnect turns true only when the Connected
        // record is pumped.
        Assert.False(_manager.IsConnect);
        _manager.Send("{\"cmd\":\"echo\",\"n\":0}");
        // The two records are Connected, still waiting, and the echo.
        WaitForQueued(2);
        var frame = OneTick();
        Assert.Equal(new[] { $"update@{frame}", $"connect@{frame}", $"{{\"cmd\":\"echo\",\"n\":0}}@{frame}" }, _events);
        Assert.True(_manager.IsConnect);
    }

    [Fact]
    public void Three_queued_records_are_delivered_in_one_tick_in_order_after_the_update()
    {
        ConnectWithoutPumping(Server.Port);
        // Takes the Connected record out first, so that the three echoes are all the queue holds
        // afterwards.
        OneTick();
        for (var i = 1; i <= 3; i++) _manager.Send($"{{\"cmd\":\"echo\",\"n\":{i}}}");
        WaitForQueued(3);
        var frame = OneTick();
        Assert.Equal(new[] { $"update@{frame}" }.Concat(Enumerable.Range(1, 3).Select(i => $"{{\"cmd\":\"echo\",\"n\":{i}}}@{frame}")), _events);
    }

    [Fact]
    public void The_connect_waits_for_the_login_gate()
    {
        _manager.Connect("127.0.0.1", Server.Port);
        // The gate closes before the first frame is stepped, so the waiting routine finds it shut.
        // Connect has already stored the address, but no client exists until the gate opens.
        _manager.CanLogin = false;
        Host.StepFrames(10);
        Assert.Null(_manager.TransportClient);
        Assert.Equal("127.0.0.1", _manager.Ip);
        Assert.Equal(Server.Port, _manager.Port);
        _manager.CanLogin = true;
        StepUntil(() => _manager.IsConnect, "the connect event");
        Assert.Contains(_events, e => e.StartsWith("connect@"));
    }

    [Fact]
    public void Messages_that_are_not_payloads_reach_the_scripts_as_bad_messages_with_the_reason_and_never_as_data()
    {
        var gzip = ForgedPayload.Gzip("{\"cmd\":\"echo\",\"text\":\"hello hello hello payload\"}");
        // Each entry gets one stage further than a simpler failure would: Base64, marker, header
        // length, password, gzip trailer, gzip header. "Unsalted" has 8 bytes like the real marker
        // and 24 more follow, so that entry is long enough and fails on the marker alone. Cutting
        // 3 bytes damages only the end of the gzip stream.
        var hostile = new (byte[] Content, string Reason)[]
        {
            ("definitely not a payload"u8.ToArray(), "payload is not Base64 text"),
            (Encoding.ASCII.GetBytes(Convert.ToBase64String([.. "Unsalted"u8, .. new byte[24]])), "the payload lacks the \"Salted__\" marker"),
            (Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[5])), "payload envelope is 5 bytes, shorter than its 16-byte header"),
            (ForgedPayload.Encipher(gzip, "not the password"), "the payload does not decipher: the password differs from the sender's, or the data is damaged"),
            (ForgedPayload.Encipher(gzip[..^3]), "the gzip stream is cut short or damaged (its length does not match its trailer)"),
            (ForgedPayload.Encipher("not gzip at all"u8.ToArray()), "the deciphered data is not a gzip stream"),
        };
        using var peer = new ScriptedPeer(async s =>
        {
            // The good text "after" comes last to show that a bad message costs neither the
            // connection nor the messages behind it.
            await s.WriteAsync(FrameFormat.Join([.. hostile.Select(h => h.Content), StringZipEncryption.ZipEncryp("after")]));
            await ScriptedPeer.HoldOpen(s);
        });
        // Six bad messages, the Connected record and "after" make 8 queued records.
        ConnectWithoutPumping(peer.Port, queued: hostile.Length + 2);
        var frame = OneTick();
        Assert.Equal([$"update@{frame}", $"connect@{frame}", .. hostile.Select(h => "bad: " + h.Reason), $"after@{frame}"], _events);
        Assert.DoesNotContain(Log.Lines, l => l.Type is LogType.Exception or LogType.Error);
        Assert.True(_manager.ConnectStaut());
        _manager.DisCOnnectServer();
    }

    /// <summary>A large frame that deciphers, and one of random bytes of the largest size.</summary>
    private const string FloodText = "{\"cmd\":\"flood\",\"x\":\"";

    /// <summary>
    /// Random content keeps gzip from shrinking the valid frame to a small one, as it would a
    /// repeated letter.
    /// </summary>
    public static TheoryData<string, byte[]> FloodFrames => new()
    {
        { "valid", ForgedPayload.Encipher(ForgedPayload.Gzip(FloodText + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(35_000)) + "\"}")) },
        { "junk", System.Security.Cryptography.RandomNumberGenerator.GetBytes(FrameFormat.MaxContentLength) },
    };

    [Theory]
    [MemberData(nameof(FloodFrames))]
    public void A_server_that_floods_a_stalled_client_fills_the_inbound_queue_to_its_bound_and_is_dropped(string kind, byte[] content)
    {
        // The frames must be large so that the queue reaches its byte bound before its message
        // bound; the count expected below is worked out from bytes alone.
        Assert.InRange(content.Length, 60_000, FrameFormat.MaxContentLength);
        var dropped = new TaskCompletionSource();
        using var peer = new ScriptedPeer(async s =>
        {
            var frames = FrameFormat.Join([.. Enumerable.Repeat(content, 16)]);
            // About 256 MB at most: far past the bound, and it ends the script if the client never stops reading.
            for (var written = 0; written < 1000; written++)
            {
                try
                {
                    await s.WriteAsync(frames);
                }
                catch (IOException)
                {
                    // The write fails once the client has closed the connection, and that is the
                    // signal the test waits for. Without it the wait below runs out.
                    dropped.SetResult();
                    return;
                }
            }
        });
        _manager.Connect("127.0.0.1", peer.Port);
        Host.Step(0.001f);
        var client = _manager.TransportClient!;
        // The main thread takes nothing meanwhile, as when it is busy or the frame loop hangs.
        Bounded.WaitUntil(() => dropped.Task.IsCompleted, kind + ": the flooding server to be cut off");
        // Whole frames only: a bound of 1,000,000 bytes and frames of 64,000 would give 15,
        // because a sixteenth would pass the bound.
        var framesInBound = (int)(client.MaxReceiveQueueBytes / content.Length);
        // Connected, the data within the bound, and the Disconnected record that follows the close.
        Bounded.WaitUntil(() => !client.Connected && client.ReceiveQueueCount == 1 + framesInBound + 1,
            $"the Disconnected record behind {framesInBound} data records (queued: {client.ReceiveQueueCount})");
        // Only the data counts towards the bytes; the Connected and Disconnected records add
        // nothing.
        Assert.Equal((long)framesInBound * content.Length, client.ReceiveQueueBytes);
        var warning = Assert.Single(Logged(LogType.Warning), l => l.StartsWith("ReceiveLoop: the inbound queue is full", StringComparison.Ordinal));
        Assert.Contains($"the bound is {client.MaxReceiveQueueCount} messages or {client.MaxReceiveQueueBytes} bytes", warning);

        // What came within the bound still reaches the scripts, and then the end.
        var frame = OneTick();
        // Valid frames arrive as texts and junk as bad messages, but the number is the same
        // because the bound applies before anything is deciphered.
        Assert.Equal(framesInBound, _events.Count(e => e.StartsWith(kind == "valid" ? FloodText : "bad: ", StringComparison.Ordinal)));
        Assert.Equal("disconnect", _events[^1]);
        Assert.Equal(0, client.ReceiveQueueCount);
        Assert.Equal(0, client.ReceiveQueueBytes);
    }

    /// <summary>
    /// {0} is the port and {1} the time-out in seconds, so 2000 ms appears as 2.
    /// </summary>
    private const string LostLine = "Client: nothing from the server 127.0.0.1:{0} for {1} s after a request; the connection counts as lost";

    /// <summary>Connects to the peer and pumps the Connected record, in frames of one fixed tick each.</summary>
    private void ConnectAndPump(int port)
    {
        _manager.Connect("127.0.0.1", port);
        // Unlike ConnectWithoutPumping, this leaves the Connected record already delivered, so a
        // later queue count covers only what the peer sends.
        StepUntil(() => _manager.IsConnect, "the connect event");
    }

    [Fact]
    public void A_server_that_stays_silent_after_a_request_is_taken_as_lost_and_the_scripts_hear_of_it()
    {
        var answer = new TaskCompletionSource();
        using var peer = new ScriptedPeer(async s =>
        {
            await answer.Task;
            await s.WriteAsync(Frame(StringZipEncryption.ZipEncryp("late")));
            await ScriptedPeer.IgnoreUntilClosed(s);
        });
        ConnectAndPump(peer.Port);
        // Silence without a request says nothing about the server.
        Host.StepSeconds(60, 0.02f);
        Assert.True(_manager.ConnectStaut());

        // A late answer (any byte) ends the wait of a request.
        _manager.Send("{\"cmd\":\"first\"}");
        Host.StepSeconds(14, 0.02f);
        answer.SetResult();
        // The answer travels in real time, so the test must see it queued before it moves game
        // time on. The two waits of 14 s add up to 28 s, past the time-out, and the connection
        // survives only because the answer ended the first wait.
        Bounded.WaitUntil(() => _manager.TransportClient!.ReceiveQueueCount == 1, "the late answer");
        Host.StepSeconds(14, 0.02f);
        Assert.Contains(_events, e => e.StartsWith("late@"));
        Assert.True(_manager.ConnectStaut());

        // The next request that nothing answers ends the connection after the reply time-out.
        _manager.Send("{\"cmd\":\"second\"}");
        // 14.9 s stays just inside the limit of 15 s, and the further 0.2 s makes 15.1 s and
        // passes it.
        Host.StepSeconds(14.9, 0.02f);
        Assert.True(_manager.ConnectStaut());
        Assert.DoesNotContain("disconnect", _events);
        Host.StepSeconds(0.2, 0.02f);
        Assert.False(_manager.ConnectStaut());
        Assert.Contains(string.Format(LostLine, peer.Port, 15), Logged(LogType.Warning));
        // Closing the transport does not itself raise the event; the scripts hear of it when a
        // later tick pumps the queue.
        StepUntil(() => _events.Contains("disconnect"), "the scripts' disconnect event");
        Assert.False(_manager.IsConnect);
        peer.WaitForScript(); // the peer saw the connection close
    }

    [Theory]
    [InlineData(2000, 1.9, 2.2)]
    [InlineData(0, 600, null)]
    public void The_reply_time_out_is_the_scripts_to_set_and_zero_turns_it_off(int milliseconds, double quiet, double? lostBy)
    {
        using var peer = new ScriptedPeer(ScriptedPeer.IgnoreUntilClosed);
        // Set before connecting and in milliseconds. The first row is still connected at 1.9 s and
        // lost by 2.2 s; the second, with zero, stays connected for 600 s.
        _manager.SetReplyTimeout(milliseconds);
        ConnectAndPump(peer.Port);
        _manager.Send("{\"cmd\":\"echo\"}");
        Host.StepSeconds(quiet, 0.02f);
        Assert.True(_manager.ConnectStaut());
        // A null lostBy means that no loss is expected, so the case ends here.
        if (lostBy is not { } seconds) return;
        Host.StepSeconds(seconds - quiet, 0.02f);
        Assert.False(_manager.ConnectStaut());
        Assert.Contains(string.Format(LostLine, peer.Port, milliseconds / 1000.0), Logged(LogType.Warning));
        StepUntil(() => _events.Contains("disconnect"), "the scripts' disconnect event");
    }

    [Fact]
    public void Losing_focus_after_the_connection_died_raises_disconnect_once()
    {
        var hangUp = new TaskCompletionSource();
        // The peer keeps the connection open for as long as its script runs, so completing hangUp
        // makes it close.
        using var peer = new ScriptedPeer(_ => hangUp.Task);
        ConnectWithoutPumping(peer.Port);
        OneTick();
        Assert.True(_manager.IsConnect);
        hangUp.SetResult();
        peer.WaitForScript();
        Bounded.WaitUntil(() => !_manager.ConnectStaut(), "the peer's close to be seen");

        // No frame has been stepped since the close, so the loss of focus itself must raise the
        // event. The second loss shows that it is not raised again.
        Host.Runtime.SetApplicationFocus(false);
        Host.Runtime.SetApplicationFocus(true);
        Host.Runtime.SetApplicationFocus(false);
        Assert.Equal(1, _events.Count(e => e == "disconnect"));
        Assert.False(_manager.IsConnect);
    }

    [Fact]
    public void Losing_focus_while_connected_raises_nothing()
    {
        ConnectWithoutPumping(Server.Port);
        OneTick();
        Host.Runtime.SetApplicationFocus(false);
        Assert.DoesNotContain("disconnect", _events);
        Assert.True(_manager.IsConnect);
    }

    [Fact]
    public void Destroying_the_manager_closes_its_connection()
    {
        ConnectWithoutPumping(Server.Port);
        OneTick();
        var client = _manager.TransportClient!;
        _manager.SceneObject.DestroyImmediate();
        // The client is closed as soon as the object is destroyed, whereas the server notices in
        // its own time and needs a wait.
        Assert.False(client.Connected);
        Bounded.WaitUntil(() => Server.SessionCount == 0, "the server to see the client go");
    }

    [Fact]
    public void The_last_messages_before_the_server_closes_reach_the_scripts_and_then_the_disconnect()
    {
        using var peer = new ScriptedPeer(async s =>
        {
            // The script returns right after this write, so the peer closes directly behind the
            // two texts.
            await s.WriteAsync(FrameFormat.Join([.. new[] { "bye", "you were kicked: flooding" }.Select(StringZipEncryption.ZipEncryp)]));
        });
        _manager.Connect("127.0.0.1", peer.Port);
        Host.Step(0.001f);
        WaitForQueued(4); // connected, the two texts, disconnected
        // The transport is already down while four records are still queued; delivery depends on
        // the queue and not on the connection state.
        Assert.False(_manager.ConnectStaut());
        var frame = OneTick();
        Assert.Equal(new[] { $"update@{frame}", $"connect@{frame}", $"bye@{frame}", $"you were kicked: flooding@{frame}", "disconnect" }, _events);
        Assert.False(_manager.IsConnect);
        // The disconnect has been delivered from the queue, so losing focus must not add a second
        // one.
        Host.Runtime.SetApplicationFocus(false);
        Assert.Single(_events, e => e == "disconnect");
    }

    [Fact]
    public void Connecting_again_closes_the_earlier_connection()
    {
        ConnectWithoutPumping(Server.Port);
        var first = _manager.TransportClient!;
        // Makes the new client at once, without the connect routine or a stepped frame, which is
        // why the next line can read it.
        _manager.ConnectSevrer();
        var second = _manager.TransportClient!;
        Assert.NotSame(first, second);
        Assert.False(first.Connected);
        // The count falls to 1 only when the server has accepted the second client and dropped the
        // first.
        Bounded.WaitUntil(() => second.Connected && Server.SessionCount == 1, "one session on the server");
        _manager.SceneObject.DestroyImmediate();
        Bounded.WaitUntil(() => Server.SessionCount == 0, "the server to see the last client go");
    }

    [Fact]
    public void Two_connects_behind_a_closed_gate_make_one_client_for_the_later_address()
    {
        using var elsewhere = new ScriptedPeer(ScriptedPeer.HoldOpen);
        _manager.Connect("127.0.0.1", elsewhere.Port);
        // Closed after each Connect and before any frame, so both calls are pending when the gate
        // opens.
        _manager.CanLogin = false;
        _manager.Connect("127.0.0.1", Server.Port);
        _manager.CanLogin = false;
        Host.StepFrames(3);
        _manager.CanLogin = true;
        StepUntil(() => _manager.IsConnect, "the connect event");
        var client = _manager.TransportClient!;
        // Five more frames give a leftover routine from the first Connect time to replace the
        // client, which the next assertion would catch.
        Host.StepFrames(5);
        Assert.Same(client, _manager.TransportClient);
        Assert.Single(_events, e => e.StartsWith("connect@"));
        Bounded.WaitUntil(() => Server.SessionCount == 1, "the session");
        _manager.Send("{\"cmd\":\"echo\"}");
        StepUntil(() => _events.Any(e => e.StartsWith("{\"cmd\":\"echo\"}")), "the echo from the later address");
    }

    [Fact]
    public void Disconnect_closes_the_gate_and_reconnect_reuses_the_client()
    {
        ConnectWithoutPumping(Server.Port);
        OneTick();
        var client = _manager.TransportClient;
        // Set to true so that the reset by the disconnect can be seen.
        _manager.DeltaTimeUpdated = true;
        _manager.DisCOnnectServer();
        Assert.False(_manager.ConnectStaut());
        Assert.False(_manager.CanLogin);
        Assert.False(_manager.DeltaTimeUpdated);

        // The same client object is used again, so its old connection has to end before the
        // reconnect.
        Bounded.WaitUntil(() => !client!.Connecting, "the old connection to end");
        _manager.ReconnectServer();
        // The first connect event is still in the list and would satisfy the wait below.
        _events.Clear();
        StepUntil(() => _events.Any(e => e.StartsWith("connect@")), "the second connect event");
        Assert.Same(client, _manager.TransportClient);
        _manager.Send("{\"cmd\":\"echo\",\"again\":true}");
        StepUntil(() => _events.Any(e => e.StartsWith("{\"cmd\":\"echo\",\"again\":true}")), "the echo");
    }

    [Fact]
    public void A_new_client_gets_the_reachability_subscribers_of_its_moment()
    {
        var states = new List<string>();
        _manager.OnConnectStateChange += states.Add;
        _manager.ConnectSevrer();
        var early = _manager.TransportClient!;
        // Subscribed after the client was made, so this handler must stay unheard: the list holds
        // "WIFF" and no "late WIFF".
        _manager.OnConnectStateChange += s => states.Add("late " + s);
        Host.StepSeconds(1.1);
        Assert.Equal(new[] { "WIFF" }, states);
        Assert.Same(early, _manager.TransportClient);
    }

    [Fact]
    public void The_heart_and_time_out_settings_reach_the_transport()
    {
        _manager.SetNetHeart(5, 6);
        _manager.SetReceiveTimeout(700, 800);
        // Four different values, so that two settings swapped on the way would show.
        Assert.Equal((5, 6, 700, 800), (Client.HeartTime, Client.RequestGap, Client.SendTimesout, Client.ReceiveTimeout));
    }

    /// <summary>
    /// Builds one frame by hand: a big-endian length of four bytes, then the content. Five bytes of
    /// content are preceded by 00 00 00 05.
    /// </summary>
    private static byte[] Frame(byte[] content) => Utils.IntToBytesBigEndian(content.Length).Concat(content).ToArray();
}
