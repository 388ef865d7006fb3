using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer.Sample;

/// <summary>Everything a restarted server needs to carry on: the players, the marches under way, the chat history.</summary>
public sealed record SampleSnapshot(List<Player> Players, List<March> Marches, Dictionary<string, List<ChatLine>> History, int NextMarchId);

/// <summary>
/// The world's state in one JSON file. It is written whole beside itself and renamed over the old one, so a
/// server killed while saving leaves the last good state. A file that cannot be read is moved aside, never
/// written over, and the server starts with an empty world.
/// </summary>
public sealed class SampleStateFile(string path)
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>What the last load found, for the server's banner: the state read, or a damaged file kept aside.</summary>
    public string? LoadNote { get; private set; }

    public SampleSnapshot? Load()
    {
        if (!File.Exists(Path)) return null;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path));
            var players = SampleJson.Array(root, "players").Select(p =>
                SampleJson.ReadPlayer(p, SampleJson.Array(p, "fog").Select(SampleJson.ReadCell))).ToList();
            var marches = SampleJson.Array(root, "marches").Select(SampleJson.ReadMarch).ToList();
            var chat = root!["chat"] as JsonObject ?? throw new InvalidDataException("\"chat\" is missing");
            var history = chat.ToDictionary(room => room.Key, room => SampleJson.Array(chat, room.Key).Select(SampleJson.ReadLine).ToList(), StringComparer.Ordinal);
            var next = root["nextMarchId"]?.GetValue<int>() ?? throw new InvalidDataException("\"nextMarchId\" is missing");
            LoadNote = $"game state read from {Path}: {players.Count} players, {marches.Count} marches under way";
            return new SampleSnapshot(players, marches, history, next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(Path, aside);
            LoadNote = $"game state in {Path} cannot be read ({e.Message}); kept as {aside}, starting an empty world";
            return null;
        }
    }

    /// <exception cref="IOException">The file cannot be written; the last saved state stays.</exception>
    public void Save(SampleSnapshot state)
    {
        var root = new JsonObject
        {
            ["nextMarchId"] = state.NextMarchId,
            ["players"] = new JsonArray([.. state.Players.Select(p =>
            {
                var node = SampleJson.Of(p);
                node["fog"] = SampleJson.Regions(p.Revealed);
                return (JsonNode)node;
            })]),
            ["marches"] = new JsonArray([.. state.Marches.Select(m => (JsonNode)SampleJson.Of(m))]),
            ["chat"] = new JsonObject(state.History.Select(room =>
                KeyValuePair.Create(room.Key, (JsonNode?)new JsonArray([.. room.Value.Select(l => (JsonNode)SampleJson.Of(l))])))),
        };
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temp = Path + ".saving";
        File.WriteAllText(temp, SampleJson.Text(root));
        File.Move(temp, Path, overwrite: true);
    }
}
