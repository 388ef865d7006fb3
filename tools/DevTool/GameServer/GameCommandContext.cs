using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer;

/// <summary>What a command handler sees: the message, who sent it, and ways to answer.</summary>
public sealed class GameCommandContext
{
    private readonly GameMessage _message;

    internal GameCommandContext(GameSession session, GameMessage message, RoomRegistry rooms)
    {
        Session = session;
        _message = message;
        Rooms = rooms;
    }

    public GameSession Session { get; }
    /// <summary>The message exactly as the client sent it.</summary>
    public string Text => _message.Text;
    public JsonObject Message => _message.Json;
    public RoomRegistry Rooms { get; }

    /// <summary>Sends a text to this client; one too large to send becomes an error reply.</summary>
    public void Reply(string text) => ServerReplies.Reply(Session, text);

    public void ReplyError(string error) => ServerReplies.ReplyError(Session, error);

    /// <summary>Sends one text to every member of the room; one too large to send becomes an error reply to this client.</summary>
    public void Broadcast(string room, string text) => ServerReplies.Broadcast(Session, Rooms.Members(room), text);

    /// <summary>A room id given as a text or a number; null when the field is missing or of another kind.</summary>
    public string? RoomOf(string field = "room") => Message[field] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };
}
