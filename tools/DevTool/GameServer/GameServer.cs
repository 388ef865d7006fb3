using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Halyard.DevTool.GameServer;

/// <summary>
/// A game-server peer for the client: many clients over TCP, the client's frames and payloads, and
/// JSON commands answered from a <see cref="GameCommandTable"/>. Garbage from one client, a client
/// that vanishes mid-frame or one that never reads only ever ends that client's session.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly GameServerOptions _options;
    private readonly GameCommandTable _commands;
    private readonly RoomRegistry _rooms = new();
    private readonly ConcurrentDictionary<int, (GameSession Session, Task Run)> _sessions = new();
    private readonly TextWriter _log;
    private readonly Task _acceptLoop;
    private int _nextId;

    private GameServer(GameServerOptions options)
    {
        _options = options;
        _commands = options.Commands ?? GameCommandTable.CreateStandard();
        // The accept loop and the sessions write from different threads.
        _log = TextWriter.Synchronized(options.Log);
        var address = options.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(options.Host);
        _listener = new TcpListener(address, options.Port);
        _listener.Start();
        // Read back from the socket, since port 0 lets the system choose one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Host = address.ToString();
        // Comes last: the loop starts running inside this call and needs the listener started and
        // the fields set.
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }
    public string Host { get; }
    public int SessionCount => _sessions.Count;

    public static GameServer Start(GameServerOptions options) => new(options);

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient tcp;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync();
            }
            // A stop between two accepts makes the next one say the listener is not listening.
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var session = new GameSession(Interlocked.Increment(ref _nextId), tcp, _options);
            _log.WriteLine($"session {session.Id} connected from {session.RemoteEndPoint}");
            // Registered before it runs, so that a session ending at once is also removed at once.
            var run = new Task<Task>(() => RunSessionAsync(session));
            _sessions[session.Id] = (session, run.Unwrap());
            run.Start(TaskScheduler.Default);
        }
    }

    private async Task RunSessionAsync(GameSession session)
    {
        try
        {
            await session.RunAsync(Dispatch);
        }
        finally
        {
            // Runs however the session ended, so that rooms do not keep a closed session as a
            // member.
            _rooms.LeaveAll(session);
            _sessions.TryRemove(session.Id, out _);
            _log.WriteLine($"session {session.Id} ended: {session.CloseReason}");
        }
    }

    /// <summary>
    /// Runs on the session's handling loop, one frame at a time for that session but concurrently
    /// with other sessions, so state shared between handlers needs its own locking.
    /// </summary>
    private void Dispatch(GameSession session, byte[] frame)
    {
        if (!GameMessage.TryRead(frame, _options.MaxTextBytes, out var message, out var error))
        {
            _log.WriteLine($"session {session.Id}: {error}");
            ServerReplies.ReplyError(session, error);
            return;
        }
        if (!_commands.TryGet(message!.Cmd, out var handler))
        {
            ServerReplies.ReplyError(session, "unknown cmd: " + ServerReplies.Quoted(message.Cmd));
            return;
        }
        // An exception let through here would reach the session's handling loop, which closes the
        // session.
        try
        {
            handler(new GameCommandContext(session, message, _rooms));
        }
        catch (Exception e)
        {
            _log.WriteLine($"session {session.Id}: handler '{ServerReplies.Quoted(message.Cmd)}' failed: {e}");
            ServerReplies.ReplyError(session, $"{ServerReplies.Quoted(message.Cmd)} failed");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: stopping the listener makes the pending accept throw and the loop
        // return, and once that is awaited no new session can be added behind the closing pass.
        // Waiting for the runs lets each session leave its rooms and log its end.
        _listener.Stop();
        await _acceptLoop;
        foreach (var (session, _) in _sessions.Values) session.Close("server stopped");
        await Task.WhenAll(_sessions.Values.Select(s => s.Run));
    }
}
