using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer.Sample;

/// <summary>
/// The sample game's commands in the server's table: login, chat, march and time. Each checks its fields
/// before the world sees it; whatever is wrong comes back as an error naming the command, and the session goes on.
/// </summary>
public static class SampleCommands
{
    public static GameCommandTable Register(GameCommandTable table, SampleWorld world) => table
        .Register("login", c => Login(c, world))
        .Register("chat", c => Chat(c, world))
        .Register("march", c => March(c, world))
        .Register("time", c => Time(c, world));

    private static void Login(GameCommandContext c, SampleWorld world)
    {
        if (Text(c, "name") is not { } raw) return;
        var name = raw.Trim();
        var length = new StringInfo(name).LengthInTextElements;
        if (length == 0 || length > world.Rules.NameMaxLength)
        {
            c.ReplyError($"login: a name has 1 to {world.Rules.NameMaxLength} characters");
            return;
        }
        world.Login(c.Session, name);
    }

    private static void Chat(GameCommandContext c, SampleWorld world)
    {
        if (Text(c, "room") is not { } room || Text(c, "text") is not { } text) return;
        var length = new StringInfo(text).LengthInTextElements;
        if (text.Trim().Length == 0 || length > world.Rules.ChatMaxLength)
        {
            c.ReplyError($"chat: a line has 1 to {world.Rules.ChatMaxLength} characters, not {length}");
            return;
        }
        if (world.Chat(c.Session, room, text) is { } refused) c.ReplyError("chat: " + refused);
    }

    private static void March(GameCommandContext c, SampleWorld world)
    {
        if (WholeNumber(c, "x") is not { } x || WholeNumber(c, "y") is not { } y) return;
        if (world.March(c.Session, x, y) is { } refused) c.ReplyError("march: " + refused);
    }

    private static void Time(GameCommandContext c, SampleWorld world)
    {
        if (c.Message["client"] is JsonValue client && client.GetValueKind() == JsonValueKind.Number) world.Time(c.Session, client);
        else c.ReplyError("time: \"client\" must be a number (the client's clock)");
    }

    /// <summary>A text field; null after an error reply when it is missing or of another kind.</summary>
    private static string? Text(GameCommandContext c, string field)
    {
        if (c.Message[field] is JsonValue v && v.TryGetValue<string>(out var text)) return text;
        c.ReplyError($"{c.Message["cmd"]}: \"{field}\" must be a text");
        return null;
    }

    /// <summary>A whole-number field (5 and 5.0 alike); null after an error reply otherwise.</summary>
    private static int? WholeNumber(GameCommandContext c, string field)
    {
        if (c.Message[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d)
            && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        c.ReplyError($"{c.Message["cmd"]}: \"{field}\" must be a whole number");
        return null;
    }
}
