using System.Text.Json;
using Vantor;

namespace Halyard;

/// <summary>
/// The local notifications that outlive the game: the registered channels and the scheduled notifications with
/// the wall-clock time each is due, in one JSON file in the data folder, so that a later start arms them again.
/// The file is written whole, to a temporary file moved over the old one, so a crash mid-write leaves the old
/// file. A file that cannot be read is moved aside (kept beside it with the suffix ".damaged" and the time) and
/// logged with what it held, and a fresh one takes its place; an entry that does not read is logged and dropped,
/// the others kept. A file that cannot be written is logged: the notifications stay armed for this run only.
/// </summary>
public sealed class NotificationStore(string path, TimeProvider clock)
{
    public const string FileName = "notifications.json";

    private const int Version = 1;

    public string Path { get; } = path;

    /// <summary>The wall clock due times are kept in.</summary>
    public TimeProvider Clock { get; } = clock;

    public sealed record Scheduled(LocalNotification Notification, DateTimeOffset DueAt);

    public sealed record Contents(IReadOnlyList<NotificationChannel> Channels, IReadOnlyList<Scheduled> Notifications)
    {
        public static readonly Contents Empty = new([], []);
    }

    /// <summary>What the file holds; nothing when there is none. A damaged file is moved aside and replaced.</summary>
    public Contents Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return Contents.Empty;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Notifications: cannot read {0} ({1}); the notifications of earlier runs are not armed", Path, e.Message);
            return Contents.Empty;
        }
        var problems = new List<string>();
        Contents contents;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            contents = Read(document.RootElement, problems);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            problems.Add(e.Message);
            contents = Contents.Empty;
        }
        if (problems.Count > 0) SetAside(problems, contents);
        return contents;
    }

    public void Save(IEnumerable<NotificationChannel> channels, IEnumerable<Scheduled> notifications)
    {
        var temporary = Path + ".temp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(json, channels, notifications);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Notifications: cannot write {0} ({1}); what is scheduled now will not outlive this run", Path, e.Message);
            TryDelete(temporary);
        }
    }

    private static Contents Read(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            throw new InvalidDataException("it is not a notification store (no version)");
        if (!version.TryGetInt32(out var number) || number != Version) throw new InvalidDataException($"it is of version {version.GetRawText()}, not {Version}");
        var channels = new List<NotificationChannel>();
        foreach (var entry in Array(root, "channels"))
        {
            if (TryChannel(entry) is { } channel) channels.Add(channel);
            else problems.Add("a channel that does not read: " + RawText(entry));
        }
        var notifications = new List<Scheduled>();
        foreach (var entry in Array(root, "notifications"))
        {
            if (TryScheduled(entry) is { } scheduled) notifications.Add(scheduled);
            else problems.Add("a notification that does not read: " + RawText(entry));
        }
        return new Contents(channels, notifications);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement root, string name) =>
        root.TryGetProperty(name, out var array) && array.ValueKind == JsonValueKind.Array
            ? array.EnumerateArray()
            : throw new InvalidDataException($"it has no list of {name}");

    private static NotificationChannel? TryChannel(JsonElement e) =>
        Text(e, "id") is { } id && Text(e, "name") is { } name && Text(e, "description") is { } description && Integer(e, "importance") is { } importance
            ? new NotificationChannel(id, name, description, importance)
            : null;

    private static Scheduled? TryScheduled(JsonElement e) =>
        Integer(e, "id") is { } id && Text(e, "title") is { } title && Text(e, "text") is { } text
        && e.TryGetProperty("channel", out var channelElement) && TryChannel(channelElement) is { } channel
        && Text(e, "dueAt") is { } due && DateTimeOffset.TryParse(due, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var dueAt)
            ? new Scheduled(new LocalNotification(id, title, text, channel), dueAt)
            : null;

    private static string? Text(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String) return null;
        try
        {
            return value.GetString();
        }
        // A text that is not UTF-8: JsonDocument checks that only when it is read.
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string RawText(JsonElement e)
    {
        try
        {
            return e.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return "(text that is not UTF-8; see the file kept aside)";
        }
    }

    private static int? Integer(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    private static void Write(Utf8JsonWriter json, IEnumerable<NotificationChannel> channels, IEnumerable<Scheduled> notifications)
    {
        json.WriteStartObject();
        json.WriteNumber("version", Version);
        json.WriteStartArray("channels");
        foreach (var channel in channels) WriteChannel(json, channel);
        json.WriteEndArray();
        json.WriteStartArray("notifications");
        foreach (var (notification, dueAt) in notifications)
        {
            json.WriteStartObject();
            json.WriteNumber("id", notification.Id);
            json.WriteString("title", notification.Title);
            json.WriteString("text", notification.Text);
            json.WritePropertyName("channel");
            WriteChannel(json, notification.Channel);
            json.WriteString("dueAt", dueAt.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteChannel(Utf8JsonWriter json, NotificationChannel channel)
    {
        json.WriteStartObject();
        json.WriteString("id", channel.Id);
        json.WriteString("name", channel.Name);
        json.WriteString("description", channel.Description);
        json.WriteNumber("importance", channel.Importance);
        json.WriteEndObject();
    }

    /// <summary>Keeps the damaged file for whoever looks into it, logs what was lost, and writes what was read in its place.</summary>
    private void SetAside(List<string> problems, Contents kept)
    {
        var aside = $"{Path}.damaged-{Clock.GetUtcNow():yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(Path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(it could not be moved aside: {e.Message})";
        }
        Log.Error("Notifications: {0} is damaged, kept as {1}; {2} channels and {3} notifications read from it. {4}",
            Path, aside, kept.Channels.Count, kept.Notifications.Count, string.Join("; ", problems));
        Save(kept.Channels, kept.Notifications);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is written over by the next save.
        }
    }
}
