using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.CrashServer;

/// <summary>
/// Writes what one envelope reports as a readable JSON file in the reports folder: when it came, the envelope's
/// header, the event as the player's client made it, and its attachments, each saved beside the report in a
/// folder named after the event. Files appear whole (written aside, then renamed), so a reader never sees half.
/// The server's key, which the client repeats in the envelope, is written as "***".
/// </summary>
internal sealed class ReportWriter(string folder, string key)
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        // Players' texts stay readable (Chinese included) rather than \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The report's path and a one-line summary; null when the envelope holds no event.</summary>
    public (string Path, string Summary)? Write(Envelope envelope, DateTimeOffset received)
    {
        var eventItem = envelope.Items.FirstOrDefault(i => i.Type == "event");
        if (eventItem is null) return null;
        var eventText = Envelope.TextOf(eventItem.Payload) ?? throw new InvalidDataException("the event is not UTF-8 text");
        JsonNode? reported;
        try
        {
            reported = JsonNode.Parse(eventText);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the event is not JSON: " + e.Message);
        }
        if (reported is not JsonObject report) throw new InvalidDataException("the event is not a JSON object");

        var eventId = SafeName(envelope.EventId.Length > 0 ? envelope.EventId : Envelope.TextField(report, "event_id"), "event");
        Directory.CreateDirectory(Folder);
        var attachments = new JsonArray();
        foreach (var item in envelope.Items.Where(i => i.Type == "attachment"))
            attachments.Add(SaveAttachment(item, eventId));

        var document = new JsonObject
        {
            ["received"] = received.ToString("O", CultureInfo.InvariantCulture),
            ["envelope"] = envelope.Header.DeepClone(),
            ["event"] = report,
            ["attachments"] = attachments,
        };
        var path = Path.Combine(Folder, $"{received.UtcDateTime:yyyyMMdd-HHmmss}-{eventId}.json");
        WriteWhole(path, document.ToJsonString(Indented).Replace(key, "***", StringComparison.Ordinal) + "\n");
        return (path, Summary(report, attachments.Count));
    }

    private JsonObject SaveAttachment(EnvelopeItem item, string eventId)
    {
        var name = SafeName(Envelope.TextField(item.Header, "filename"), "attachment");
        var relative = Path.Combine(eventId, name);
        var target = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        for (var n = 2; File.Exists(target); n++)
        {
            relative = Path.Combine(eventId, $"{Path.GetFileNameWithoutExtension(name)}-{n}{Path.GetExtension(name)}");
            target = Path.Combine(Folder, relative);
        }
        WriteWhole(target, item.Payload.Span);
        return new JsonObject
        {
            ["filename"] = Envelope.TextField(item.Header, "filename"),
            ["content_type"] = Envelope.TextField(item.Header, "content_type"),
            ["attachment_type"] = Envelope.TextField(item.Header, "attachment_type"),
            ["length"] = item.Payload.Length,
            ["saved_as"] = relative.Replace('\\', '/'),
        };
    }

    /// <summary>"fatal InvalidOperationException: TestCrash..." or the message of a report without an exception.</summary>
    private static string Summary(JsonObject report, int attachments)
    {
        var level = report["level"] is JsonValue l && l.TryGetValue<string>(out var text) ? text : "error";
        var thrown = (report["exception"]?["values"] as JsonArray)?.LastOrDefault() as JsonObject;
        var what = thrown is not null
            ? $"{Envelope.TextField(thrown, "type")}: {Envelope.TextField(thrown, "value")}"
            : report["message"] is JsonObject message ? Envelope.TextField(message, "formatted") : Envelope.TextField(report, "message");
        return $"{level} {what} ({attachments} attachment{(attachments == 1 ? "" : "s")})";
    }

    /// <summary>A name the client chose, made into one plain file name of this folder (no path, no leading dot).</summary>
    private static string SafeName(string name, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var plain = new string(Path.GetFileName(name.Replace('\\', '/')).Select(c => invalid.Contains(c) || char.IsControl(c) ? '_' : c).ToArray())
            .TrimStart('.');
        return plain.Length == 0 ? fallback : plain.Length > 100 ? plain[..100] : plain;
    }

    private static void WriteWhole(string path, string text) => WriteWhole(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var aside = path + ".part";
        using (var file = new FileStream(aside, FileMode.Create, FileAccess.Write)) file.Write(bytes);
        File.Move(aside, path, overwrite: true);
    }
}
