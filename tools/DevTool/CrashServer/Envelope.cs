using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.CrashServer;

/// <summary>One item of an envelope: its header (type, length, file name...) and its bytes.</summary>
public sealed record EnvelopeItem(JsonObject Header, ReadOnlyMemory<byte> Payload)
{
    public string Type => Envelope.TextField(Header, "type");
}

/// <summary>
/// The crash reporter's envelope: a JSON header line, then items, each a JSON header line and its payload (of the
/// header's "length", or up to the next line end when it gives none). Anything else is refused with a reason.
/// </summary>
public sealed record Envelope(JsonObject Header, IReadOnlyList<EnvelopeItem> Items)
{
    public string EventId => TextField(Header, "event_id");

    /// <summary>A header's text field, or "" when it is missing or not a text.</summary>
    public static string TextField(JsonObject header, string name) =>
        header[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    public static Envelope Parse(ReadOnlyMemory<byte> bytes)
    {
        var position = 0;
        var header = ReadHeader(bytes, ref position, "the envelope header");
        var items = new List<EnvelopeItem>();
        while (position < bytes.Length)
        {
            if (bytes.Span[position] == (byte)'\n')
            {
                position++;
                continue;
            }
            var itemHeader = ReadHeader(bytes, ref position, $"the header of item {items.Count + 1}");
            ReadOnlyMemory<byte> payload;
            if (itemHeader["length"] is { } lengthNode)
            {
                var length = lengthNode is JsonValue value && value.TryGetValue<long>(out var l) && l >= 0
                    ? l : throw new InvalidDataException($"item {items.Count + 1} has a length that is not a count of bytes");
                if (length > bytes.Length - position)
                    throw new InvalidDataException($"item {items.Count + 1} says {length} bytes, but only {bytes.Length - position} follow");
                payload = bytes.Slice(position, (int)length);
                position += (int)length;
            }
            else
            {
                payload = bytes[position..LineEnd(bytes, position)];
                position += payload.Length;
            }
            items.Add(new EnvelopeItem(itemHeader, payload));
            if (position < bytes.Length && bytes.Span[position] == (byte)'\n') position++;
        }
        return new Envelope(header, items);
    }

    private static JsonObject ReadHeader(ReadOnlyMemory<byte> bytes, ref int position, string what)
    {
        var end = LineEnd(bytes, position);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(bytes.Span[position..end]);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not JSON: {e.Message}");
        }
        position = Math.Min(end + 1, bytes.Length);
        return node as JsonObject ?? throw new InvalidDataException($"{what} is not a JSON object");
    }

    private static int LineEnd(ReadOnlyMemory<byte> bytes, int from)
    {
        var at = bytes.Span[from..].IndexOf((byte)'\n');
        return at < 0 ? bytes.Length : from + at;
    }

    /// <summary>An item's payload as text, when it is UTF-8.</summary>
    public static string? TextOf(ReadOnlyMemory<byte> payload)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload.Span);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
