using System.Text.Json.Nodes;
using Halyard.DevTool.CrashServer;

namespace Halyard.Shell.Tests.Services;

/// <summary>The reports the crash reporter's offline cache holds: each envelope file's event and attachments.</summary>
internal static class CachedReports
{
    public static List<(JsonObject Event, Dictionary<string, string> Attachments)> In(string cacheFolder) =>
        Directory.Exists(cacheFolder)
            ? Directory.EnumerateFiles(cacheFolder, "*.envelope", SearchOption.AllDirectories)
                .Select(file => Envelope.Parse(File.ReadAllBytes(file)))
                .Where(envelope => envelope.Items.Any(i => i.Type == "event"))
                .Select(envelope => (
                    (JsonObject)JsonNode.Parse(envelope.Items.First(i => i.Type == "event").Payload.Span)!,
                    envelope.Items.Where(i => i.Type == "attachment")
                        .ToDictionary(i => Envelope.TextField(i.Header, "filename"), i => Envelope.TextOf(i.Payload) ?? "")))
                // The reporter moves an envelope between its cache folders while it works: one event, seen once.
                .DistinctBy(report => report.Item1["event_id"]?.ToString())
                .ToList()
            : [];

    /// <summary>The last exception of a report: its type, message and how it was caught.</summary>
    public static (string Type, string Value, JsonObject Mechanism) Thrown(JsonObject report)
    {
        var thrown = (JsonObject)report["exception"]!["values"]!.AsArray()[^1]!;
        return (Envelope.TextField(thrown, "type"), Envelope.TextField(thrown, "value"), (JsonObject)thrown["mechanism"]!);
    }
}
