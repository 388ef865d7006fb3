using System.Text.Json;

namespace Halyard.DevTool.GameServer.Sample;

/// <summary>Food, wood, stone and gold: what a city holds and what an arrival brings.</summary>
public readonly record struct Resources(long Food, long Wood, long Stone, long Gold)
{
    public static Resources operator +(Resources a, Resources b) =>
        new(a.Food + b.Food, a.Wood + b.Wood, a.Stone + b.Stone, a.Gold + b.Gold);
}

/// <summary>
/// The sample game's numbers, read from the same settings files the client ships (Setting/GameConfig.json and
/// Setting/WorldMap.json), so that the server and the game never disagree about a speed or a map size.
/// </summary>
public sealed record SampleRules
{
    public required int Columns { get; init; }
    public required int Rows { get; init; }
    /// <summary>Cells an army covers in a second.</summary>
    public required double MarchSpeed { get; init; }
    public required double MinMarchSeconds { get; init; }
    /// <summary>Marches one player may have under way at once.</summary>
    public required int MaxMarches { get; init; }
    public required (int X, int Y) StartCity { get; init; }
    public required int CitySpacing { get; init; }
    public required Resources StartResources { get; init; }
    public required Resources ArrivalReward { get; init; }
    /// <summary>The side of a fog region in cells.</summary>
    public required int FogRegionCells { get; init; }
    public required int NameMaxLength { get; init; }
    public required int ChatMaxLength { get; init; }
    public required int ChatHistoryLines { get; init; }

    /// <summary>Reads the rules from a settings folder; a missing file or value is an error naming it.</summary>
    /// <exception cref="InvalidDataException">The settings lack a value or hold one of the wrong kind.</exception>
    public static SampleRules Load(string settingsFolder)
    {
        using var config = Read(settingsFolder, "GameConfig.json");
        using var map = Read(settingsFolder, "WorldMap.json");
        var c = new Settings("GameConfig.json", config.RootElement);
        var m = new Settings("WorldMap.json", map.RootElement);
        var start = c.Object("StartCity");
        return new SampleRules
        {
            Columns = m.PositiveInt("Columns"),
            Rows = m.PositiveInt("Rows"),
            MarchSpeed = c.PositiveNumber("MarchSpeed"),
            MinMarchSeconds = c.PositiveNumber("MinMarchSeconds"),
            MaxMarches = c.PositiveInt("MaxQueue"),
            StartCity = (start.PositiveInt("X"), start.PositiveInt("Y")),
            CitySpacing = c.PositiveInt("CitySpacing"),
            StartResources = c.Resources("StartResources"),
            ArrivalReward = c.Resources("ArrivalReward"),
            FogRegionCells = c.PositiveInt("FogRegionCells"),
            NameMaxLength = c.PositiveInt("NameMaxLength"),
            ChatMaxLength = c.PositiveInt("ChatMaxLength"),
            ChatHistoryLines = c.PositiveInt("ChatHistoryLines"),
        };
    }

    public bool OnMap(int x, int y) => x >= 0 && y >= 0 && x < Columns && y < Rows;

    /// <summary>How long an army takes between two cells, straight across.</summary>
    public double MarchSeconds((int X, int Y) from, (int X, int Y) to)
    {
        double dx = to.X - from.X, dy = to.Y - from.Y;
        return Math.Max(MinMarchSeconds, Math.Sqrt(dx * dx + dy * dy) / MarchSpeed);
    }

    /// <summary>
    /// The fog region of a cell for a player: regions are counted from the player's city, whose region (0, 0)
    /// has the city half a region in from its corner, so the regions round it lie evenly about it.
    /// </summary>
    public (int X, int Y) RegionOf((int X, int Y) city, int x, int y)
    {
        var half = FogRegionCells / 2;
        return (FloorDiv(x - city.X + half, FogRegionCells), FloorDiv(y - city.Y + half, FogRegionCells));
    }

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    private static JsonDocument Read(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    private readonly record struct Settings(string File, JsonElement Element)
    {
        private JsonElement Get(string name) =>
            Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var value)
                ? value
                : throw new InvalidDataException($"{File}: \"{name}\" is missing");

        public Settings Object(string name) =>
            Get(name) is { ValueKind: JsonValueKind.Object } value ? new Settings($"{File} {name}", value) : throw Wrong(name, "an object");

        public double PositiveNumber(string name) =>
            Get(name) is { ValueKind: JsonValueKind.Number } value && value.GetDouble() > 0 ? value.GetDouble() : throw Wrong(name, "a number above 0");

        public int PositiveInt(string name) =>
            Get(name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt32(out var n) && n > 0 ? n : throw Wrong(name, "a whole number above 0");

        private long Amount(string name) =>
            Get(name) is { ValueKind: JsonValueKind.Number } value && value.TryGetInt64(out var n) && n >= 0 ? n : throw Wrong(name, "a whole number, 0 or more");

        public Resources Resources(string name)
        {
            var r = Object(name);
            return new Resources(r.Amount("Food"), r.Amount("Wood"), r.Amount("Stone"), r.Amount("Gold"));
        }

        private InvalidDataException Wrong(string name, string kind) => new($"{File}: \"{name}\" must be {kind}");
    }
}
