using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer;

/// <summary>What a command handler sees: the message, who sent it, and ways to answer.</summary>
public sealed class GameCommandContext
{
    internal GameCommandContext(GameSession session, string text, JsonObject message, RoomRegistry rooms)
    {
        Session = session;
        Text = text;
        Message = message;
        Rooms = rooms;
    }

    public GameSession Session { get; }
    /// <summary>The message exactly as the client sent it.</summary>
    public string Text { get; }
    public JsonObject Message { get; }
    public RoomRegistry Rooms { get; }

    public void Reply(string text) => Session.Send(StringZipEncryption.ZipEncryp(text));

    public void Reply(JsonNode message) => Reply(message.ToJsonString());

    public void ReplyError(string error) => Reply(ErrorText(error));

    /// <summary>The server's answer to a message it cannot serve.</summary>
    public static string ErrorText(string error) => new JsonObject { ["cmd"] = "error", ["error"] = error }.ToJsonString();

    /// <summary>Sends one text to every member of the room; it is enciphered once for all of them.</summary>
    public void Broadcast(string room, JsonNode message)
    {
        var payload = StringZipEncryption.ZipEncryp(message.ToJsonString());
        foreach (var member in Rooms.Members(room)) member.Send(payload);
    }

    /// <summary>A room id given as a text or a number; null when the field is missing or of another kind.</summary>
    public string? RoomOf(string field = "room") => Message[field] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };
}
