using System.Globalization;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer;

public delegate void GameCommandHandler(GameCommandContext context);

/// <summary>
/// The server's answers, one handler per "cmd" value. The sample game adds its own commands with
/// <see cref="Register"/>; the standard ones are echo, join and say.
/// </summary>
public sealed class GameCommandTable
{
    private readonly Dictionary<string, GameCommandHandler> _handlers = new(StringComparer.Ordinal);

    public static GameCommandTable CreateStandard() => new GameCommandTable()
        .Register("echo", Echo)
        .Register("join", Join)
        .Register("say", Say);

    public GameCommandTable Register(string cmd, GameCommandHandler handler)
    {
        lock (_handlers) _handlers[cmd] = handler;
        return this;
    }

    public bool TryGet(string cmd, out GameCommandHandler handler)
    {
        lock (_handlers) return _handlers.TryGetValue(cmd, out handler!);
    }

    private static void Echo(GameCommandContext c) => c.Reply(c.Text);

    private static void Join(GameCommandContext c)
    {
        if (c.RoomOf() is not { } room)
        {
            c.ReplyError("join needs a room");
            return;
        }
        if (WithSender(c) is not { } joined) return;
        c.Rooms.Join(room, c.Session);
        c.Broadcast(room, joined);
    }

    private static void Say(GameCommandContext c)
    {
        if (c.RoomOf() is not { } room || c.Message["text"] is not JsonValue)
        {
            c.ReplyError("say needs a room and a text");
            return;
        }
        if (!c.Rooms.IsMember(room, c.Session))
        {
            c.ReplyError("not in room " + ServerReplies.Quoted(room));
            return;
        }
        if (WithSender(c) is { } said) c.Broadcast(room, said);
    }

    /// <summary>The client's text as it came, with the sender's id added; null (after an error reply) when it names a sender itself.</summary>
    private static string? WithSender(GameCommandContext c)
    {
        if (c.Message.ContainsKey("from"))
        {
            c.ReplyError("\"from\" is set by the server");
            return null;
        }
        return JsonText.WithMember(c.Text, "from", c.Session.Id.ToString(CultureInfo.InvariantCulture));
    }
}
