/*
 * Drives the NetworkManager instance through connecting, receiving, focus loss, reconnecting and
 * destruction, against the base class's loopback server or a ScriptedPeer. The constructor's
 * handlers write to _events, mostly tagged with the frame count, so one comparison checks both the
 * order and the tick. Sockets work in real time, but queued records reach the handlers only when
 * host frames are stepped. Tests therefore wait for an exact queue count first and then step a
 * single tick.
 */
using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.Host.Logging;

namespace Halyard.Tools.Tests.GameServer;

public sealed class NetworkManagerTests : NetworkTestBase
{
    private readonly NetworkManager _manager;
    private readonly List<string> _events = new();

    public NetworkManagerTests()
    {
        // The base constructor has already run here, so the host scope and the reachability query
        // exist before the instance is asked for.
        _manager = NetworkManager.Instance;
        _manager.OnUpdate += _ => _events.Add("update@" + Host.Runtime.Time.FrameCount);
        _manager.OnConnectEvent += () => _events.Add("connect@" + Host.Runtime.Time.FrameCount);
        _manager.OnReceiveEvent += text => _events.Add(text + "@" + Host.Runtime.Time.FrameCount);
        // This entry has no frame suffix, so tests can count it by plain equality.
        _manager.OnDisconnectEvent += () => _events.Add("disconnect");
    }

    /// <summary>Starts the connect routine with frames too short for a fixed tick, so that nothing is pumped yet.</summary>
    private void ConnectWithoutPumping(int port, int queued = 1)
    {
        _manager.Connect("127.0.0.1", port);
        Host.Step(0.001f);
        // The default of one queued record is the connected notice itself. The count must match
        // exactly, so a peer that sends two frames on its own needs queued: 3, or the wait runs
        // out.
        Bounded.WaitUntil(() => _manager.ConnectStaut() && _manager.TransportClient!.ReceiveQueueCount == queued, "the connection");
    }

    private void WaitForQueued(int count) =>
        Bounded.WaitUntil(() => _manager.TransportClient!.ReceiveQueueCount == count, count + " queued records");

    private int OneTick()
    {
        // Clearing first leaves only this tick's events in the list; the returned frame count is
        // what their suffixes are compared with.
        _events.Clear();
        Host.Step(0.02f);
        return Host.Runtime.Time.FrameCount;
    }

    [Fact]
    public void Connected_comes_before_data_in_one_tick_and_echoes_come_back_as_texts()
    {
        ConnectWithoutPumping(Server.Port);
        // The socket is connected, but IsConnect turns true only once a tick has delivered the
        // queued notice.
        Assert.False(_manager.IsConnect);
        _manager.Send("{\"cmd\":\"echo\",\"n\":0}");
        WaitForQueued(2);
        var frame = OneTick();
        Assert.Equal(new[] { $"update@{frame}", $"connect@{frame}", $"{{\"cmd\":\"echo\",\"n\":0}}@{frame}" }, _events);
        Assert.True(_manager.IsConnect);
    }

    [Fact]
    public void Three_queued_records_are_delivered_in_one_tick_in_order_after_the_update()
    {
        ConnectWithoutPumping(Server.Port);
        // This tick uses up the connected notice, so the later count of three covers the echoes
        // alone.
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
        // The gate is shut before a frame is stepped, so the connect routine meets it closed: the
        // address is already stored, but no client is made.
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
    public void A_payload_that_does_not_decipher_throws_out_of_the_pump_and_the_rest_come_next_tick()
    {
        // The first frame has a correct length header but content that cannot be deciphered. With
        // the connected notice, three records are queued. The first tick delivers the notice and
        // then throws at the bad record, which is already off the queue, so the second tick goes
        // on with "after".
        using var peer = new ScriptedPeer(async s =>
        {
            await s.WriteAsync(Frame("definitely not a payload"u8.ToArray()));
            await s.WriteAsync(Frame(StringZipEncryption.ZipEncryp("after")));
            await ScriptedPeer.HoldOpen(s);
        });
        ConnectWithoutPumping(peer.Port, queued: 3);
        var first = OneTick();
        Assert.Equal(new[] { $"update@{first}", $"connect@{first}" }, _events);
        // The host logs the exception instead of letting it escape from Step, which is why the
        // test looks for it in the log.
        Assert.Contains(Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("NetworkManager.FixedUpdate"));
        var second = OneTick();
        Assert.Equal(new[] { $"update@{second}", $"after@{second}" }, _events);
        Assert.True(_manager.ConnectStaut());
        _manager.DisCOnnectServer();
    }

    [Fact]
    public void Losing_focus_after_the_connection_died_raises_disconnect_once()
    {
        // The script is this task, so the peer keeps the connection open until SetResult and
        // closes it right afterwards.
        var hangUp = new TaskCompletionSource();
        using var peer = new ScriptedPeer(_ => hangUp.Task);
        ConnectWithoutPumping(peer.Port);
        OneTick();
        Assert.True(_manager.IsConnect);
        hangUp.SetResult();
        peer.WaitForScript();
        Bounded.WaitUntil(() => !_manager.ConnectStaut(), "the peer's close to be seen");

        // No tick is stepped after the hang-up, so the event must come from the focus loss and not
        // from the pump. The second loss shows that it is not raised again.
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
        // The client is fetched before the manager is destroyed, so that its state can still be
        // checked afterwards.
        var client = _manager.TransportClient!;
        _manager.SceneObject.DestroyImmediate();
        Assert.False(client.Connected);
        Bounded.WaitUntil(() => Server.SessionCount == 0, "the server to see the client go");
    }

    [Fact]
    public void The_last_messages_before_the_server_closes_reach_the_scripts_and_then_the_disconnect()
    {
        using var peer = new ScriptedPeer(async s =>
        {
            // Both texts go out in one write and the script then returns, so the close follows
            // directly behind the data.
            await s.WriteAsync(FrameFormat.Join([.. new[] { "bye", "you were kicked: flooding" }.Select(StringZipEncryption.ZipEncryp)]));
        });
        // ConnectWithoutPumping does not fit here: it waits for a live connection, and this peer
        // may have hung up before that is seen.
        _manager.Connect("127.0.0.1", peer.Port);
        Host.Step(0.001f);
        WaitForQueued(4); // connected, the two texts, disconnected
        // The connection is already down while four records still wait, so the tick has to deliver
        // them regardless of the connection state.
        Assert.False(_manager.ConnectStaut());
        var frame = OneTick();
        Assert.Equal(new[] { $"update@{frame}", $"connect@{frame}", $"bye@{frame}", $"you were kicked: flooding@{frame}", "disconnect" }, _events);
        Assert.False(_manager.IsConnect);
        Host.Runtime.SetApplicationFocus(false);
        Assert.Single(_events, e => e == "disconnect");
    }

    [Fact]
    public void Connecting_again_closes_the_earlier_connection()
    {
        ConnectWithoutPumping(Server.Port);
        var first = _manager.TransportClient!;
        _manager.ConnectSevrer();
        var second = _manager.TransportClient!;
        Assert.NotSame(first, second);
        Assert.False(first.Connected);
        // The server notices a closed socket in its own time, so the count is polled; it settles
        // at one only when the first session has gone.
        Bounded.WaitUntil(() => second.Connected && Server.SessionCount == 1, "one session on the server");
        _manager.SceneObject.DestroyImmediate();
        Bounded.WaitUntil(() => Server.SessionCount == 0, "the server to see the last client go");
    }

    [Fact]
    public void Two_connects_behind_a_closed_gate_make_one_client_for_the_later_address()
    {
        // This peer accepts but never answers, so the echo at the end can only come from the later
        // address.
        using var elsewhere = new ScriptedPeer(ScriptedPeer.HoldOpen);
        _manager.Connect("127.0.0.1", elsewhere.Port);
        _manager.CanLogin = false;
        _manager.Connect("127.0.0.1", Server.Port);
        _manager.CanLogin = false;
        Host.StepFrames(3);
        _manager.CanLogin = true;
        StepUntil(() => _manager.IsConnect, "the connect event");
        var client = _manager.TransportClient!;
        // The extra frames give a second pending connect the chance to replace the client or raise
        // another event, which the next checks would catch.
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
        // Set to true beforehand, so that the reset made by the disconnect can be seen.
        _manager.DeltaTimeUpdated = true;
        _manager.DisCOnnectServer();
        Assert.False(_manager.ConnectStaut());
        Assert.False(_manager.CanLogin);
        Assert.False(_manager.DeltaTimeUpdated);

        // The same client object is used again, so its old connection has to end before the
        // reconnect starts.
        Bounded.WaitUntil(() => !client!.Connecting, "the old connection to end");
        _manager.ReconnectServer();
        // Removes the first connect entry, which would otherwise satisfy the wait below at once.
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
        // Added after the client was made, this handler must stay silent; a call would put "late
        // WIFF" into the list and break the comparison.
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
        // Four different numbers make a swapped pair of settings fail.
        Assert.Equal((5, 6, 700, 800), (Client.HeartTime, Client.RequestGap, Client.SendTimesout, Client.ReceiveTimeout));
    }

    /// <summary>
    /// Builds a frame by hand: the big-endian length, which counts the content only, and then the
    /// content.
    /// </summary>
    private static byte[] Frame(byte[] content) => Utils.IntToBytesBigEndian(content.Length).Concat(content).ToArray();
}
