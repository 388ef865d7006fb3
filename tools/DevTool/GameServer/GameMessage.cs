using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer;

/// <summary>One command from a client: the text as it came and its parsed JSON object with a "cmd" text.</summary>
public sealed class GameMessage
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private GameMessage(string text, JsonObject json, string cmd)
    {
        Text = text;
        Json = json;
        Cmd = cmd;
    }

    public string Text { get; }
    public JsonObject Json { get; }
    public string Cmd { get; }

    /// <summary>Reads a frame; on failure <paramref name="error"/> says why, for the error reply.</summary>
    public static bool TryRead(byte[] frame, int maxTextBytes, out GameMessage? message, out string error)
    {
        message = null;
        if (!StringZipEncryption.TryDeZipEncryp(frame, maxTextBytes, out var text, out var unreadable))
        {
            error = "unreadable message: " + unreadable;
            return false;
        }
        JsonNode? parsed;
        try
        {
            // Duplicate keys are refused here rather than when a handler first touches the object.
            parsed = JsonNode.Parse(text, documentOptions: Strict);
        }
        catch (JsonException e)
        {
            error = "unreadable message: " + e.Message;
            return false;
        }
        if (parsed is not JsonObject json || json["cmd"] is not JsonValue cmdValue || !cmdValue.TryGetValue<string>(out var cmd))
        {
            error = "a message is a JSON object with a \"cmd\" text";
            return false;
        }
        message = new GameMessage(text, json, cmd);
        error = "";
        return true;
    }
}
