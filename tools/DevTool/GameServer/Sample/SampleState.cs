/*
 * Holds the sample world's players, marches and chat lines, and turns them into JSON and back.
 * SampleWorld sends the output of the Of methods to sessions, and SampleStateFile writes the same
 * shapes to disk and reads them back through the Read methods. A key renamed on the writing side
 * must therefore be renamed in its reader too. The readers throw on a missing or mistyped value,
 * which makes SampleStateFile.Load move the file aside and return null.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer.Sample;

/// <summary>
/// A class rather than a record: SampleWorld matches sessions to players with ==, which must
/// compare references while Resources and Revealed change.
/// </summary>
public sealed class Player
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required (int X, int Y) City { get; init; }
    public required Resources Resources { get; set; }
    /// <summary>The fog regions this player has revealed.</summary>
    public HashSet<(int X, int Y)> Revealed { get; init; } = [];
}

/// <summary>
/// Start and Arrive are seconds since 1970 on the world's clock; the march is due once Arrive is no
/// later than now.
/// </summary>
public sealed record March(int Id, int PlayerId, string Name, (int X, int Y) From, (int X, int Y) To, double Start, double Arrive);

public sealed record ChatLine(string Room, int PlayerId, string Name, string Text, double Time);

/// <summary>
/// The sample world's objects as the JSON the clients read and the state file keeps: one shape for both, so a
/// restarted server hands out exactly what it handed out before.
/// </summary>
public static class SampleJson
{
    // Names and chat lines keep their characters: \uXXXX escapes would make Chinese text six times longer.
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Text(JsonNode node) => node.ToJsonString(Plain);

    public static JsonObject Cell((int X, int Y) cell) => new() { ["x"] = cell.X, ["y"] = cell.Y };

    public static JsonObject Of(Resources r) => new() { ["food"] = r.Food, ["wood"] = r.Wood, ["stone"] = r.Stone, ["gold"] = r.Gold };

    /// <summary>
    /// Leaves out Revealed: the login message sends it beside the player, and the state file adds
    /// it to this node as "fog".
    /// </summary>
    public static JsonObject Of(Player p) => new()
    {
        ["id"] = p.Id,
        ["name"] = p.Name,
        ["cell"] = Cell(p.City),
        ["resources"] = Of(p.Resources),
    };

    /// <summary>What every player may know of another: who, and where the city is.</summary>
    public static JsonObject Public(Player p) => new() { ["id"] = p.Id, ["name"] = p.Name, ["cell"] = Cell(p.City) };

    public static JsonObject Of(March m) => new()
    {
        ["id"] = m.Id,
        ["playerId"] = m.PlayerId,
        ["name"] = m.Name,
        ["from"] = Cell(m.From),
        ["to"] = Cell(m.To),
        ["start"] = m.Start,
        ["arrive"] = m.Arrive,
    };

    public static JsonObject Of(ChatLine l) => new()
    {
        ["room"] = l.Room,
        ["playerId"] = l.PlayerId,
        ["name"] = l.Name,
        ["text"] = l.Text,
        ["time"] = l.Time,
    };

    /// <summary>
    /// Sorted by X, then Y, because a set promises no order: (1, 0) and (0, 2) come out as (0, 2),
    /// (1, 0).
    /// </summary>
    public static JsonArray Regions(IEnumerable<(int X, int Y)> regions) => new([.. regions.Order().Select(r => (JsonNode)Cell(r))]);

    // Reading back, for the state file: any shape but the one written is damage.

    public static (int X, int Y) ReadCell(JsonNode? node) => (Int(node, "x"), Int(node, "y"));

    public static Resources ReadResources(JsonNode? node) =>
        new(Long(node, "food"), Long(node, "wood"), Long(node, "stone"), Long(node, "gold"));

    /// <summary>
    /// The fog arrives separately, already picked out by the caller; copying it into a set drops
    /// duplicates.
    /// </summary>
    public static Player ReadPlayer(JsonNode? node, IEnumerable<(int X, int Y)> revealed) => new()
    {
        Id = Int(node, "id"),
        Name = String(node, "name"),
        City = ReadCell(node?["cell"]),
        Resources = ReadResources(node?["resources"]),
        Revealed = [.. revealed],
    };

    public static March ReadMarch(JsonNode? node) => new(Int(node, "id"), Int(node, "playerId"), String(node, "name"),
        ReadCell(node?["from"]), ReadCell(node?["to"]), Double(node, "start"), Double(node, "arrive"));

    public static ChatLine ReadLine(JsonNode? node) =>
        new(String(node, "room"), Int(node, "playerId"), String(node, "name"), String(node, "text"), Double(node, "time"));

    public static JsonArray Array(JsonNode? node, string name) =>
        node?[name] as JsonArray ?? throw new InvalidDataException($"\"{name}\" is not a list");

    /// <summary>
    /// A JSON null, an object or a list under the name counts as missing, as does a node that is
    /// not an object.
    /// </summary>
    private static JsonValue Value(JsonNode? node, string name) =>
        (node as JsonObject)?[name] as JsonValue ?? throw new InvalidDataException($"\"{name}\" is missing");

    /// <summary>
    /// When parsed from the file, 5 passes, but 5.0 or a number beyond 32 bits is refused.
    /// </summary>
    private static int Int(JsonNode? node, string name) =>
        Value(node, name).TryGetValue<int>(out var v) ? v : throw new InvalidDataException($"\"{name}\" is not a whole number");

    private static long Long(JsonNode? node, string name) =>
        Value(node, name).TryGetValue<long>(out var v) ? v : throw new InvalidDataException($"\"{name}\" is not a whole number");

    private static double Double(JsonNode? node, string name) =>
        Value(node, name).TryGetValue<double>(out var v) ? v : throw new InvalidDataException($"\"{name}\" is not a number");

    private static string String(JsonNode? node, string name) =>
        Value(node, name).TryGetValue<string>(out var v) ? v : throw new InvalidDataException($"\"{name}\" is not a text");
}
