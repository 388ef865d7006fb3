using System.Text.Json.Nodes;

namespace Halyard.DevTool.GameServer.Sample;

/// <summary>
/// The sample game's side of the world: players by name with their cities and resources, the world and alliance
/// chat with their history, every march under way and its arrival, each player's revealed fog. One lock keeps it
/// whole; everything sent under it is only queued, so the order every client sees is the order it happened in.
/// Changes are saved to the state file on the next tick and when the world stops.
/// </summary>
public sealed class SampleWorld : IAsyncDisposable
{
    public static readonly string[] Rooms = ["world", "alliance"];
    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(50);

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly SampleStateFile? _file;
    private readonly TextWriter _log;
    private readonly List<Player> _players = [];
    private readonly Dictionary<string, Player> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, March> _marches = [];
    private readonly Dictionary<string, List<ChatLine>> _history = Rooms.ToDictionary(r => r, _ => new List<ChatLine>(), StringComparer.Ordinal);
    private readonly Dictionary<GameSession, Player> _online = [];
    private readonly ITimer _ticker;
    private int _nextMarchId = 1;
    private bool _dirty;

    public SampleWorld(SampleRules rules, SampleStateFile? file, TextWriter log, TimeProvider? time = null)
    {
        Rules = rules;
        _file = file;
        _log = log;
        _time = time ?? TimeProvider.System;
        if (file?.Load() is { } saved) Restore(saved);
        // The tick runs on real time whatever clock the world reads, so a test's clock moves arrivals on its own.
        _ticker = TimeProvider.System.CreateTimer(_ => Tick(), null, TickPeriod, TickPeriod);
    }

    public SampleRules Rules { get; }

    /// <summary>The server's clock in seconds since 1970.</summary>
    public double Now => _time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    private void Restore(SampleSnapshot saved)
    {
        foreach (var player in saved.Players) AddPlayer(player);
        foreach (var march in saved.Marches) _marches[march.Id] = march;
        foreach (var (room, lines) in saved.History)
            if (_history.TryGetValue(room, out var kept)) kept.AddRange(lines.TakeLast(Rules.ChatHistoryLines));
        _nextMarchId = Math.Max(saved.NextMarchId, _marches.Keys.DefaultIfEmpty(0).Max() + 1);
    }

    private void AddPlayer(Player player)
    {
        _players.Add(player);
        _byName[player.Name] = player;
    }

    /// <summary>
    /// The player of that name, made on first login with the next free city and the starting resources; the
    /// session then hears the world: its player, the marches under way, its fog, and each room's history.
    /// </summary>
    public void Login(GameSession session, string name)
    {
        lock (_gate)
        {
            if (!_byName.TryGetValue(name, out var player))
            {
                player = new Player { Id = _players.Select(p => p.Id).DefaultIfEmpty(0).Max() + 1, Name = name, City = CityFor(_players.Count), Resources = Rules.StartResources };
                foreach (var region in Around((0, 0))) player.Revealed.Add(region);
                AddPlayer(player);
                _dirty = true;
                _log.WriteLine($"player {player.Id} \"{name}\" joined at ({player.City.X}, {player.City.Y})");
                SendAll(new JsonObject { ["cmd"] = "player", ["player"] = SampleJson.Public(player) });
            }
            _online[session] = player;
            Send(session, new JsonObject
            {
                ["cmd"] = "login",
                ["player"] = SampleJson.Of(player),
                ["time"] = Now,
                ["marches"] = new JsonArray([.. _marches.Values.Select(m => (JsonNode)SampleJson.Of(m))]),
                ["fog"] = SampleJson.Regions(player.Revealed),
                ["players"] = new JsonArray([.. _players.Select(p => (JsonNode)SampleJson.Public(p))]),
            });
            foreach (var (room, lines) in _history)
                Send(session, new JsonObject { ["cmd"] = "history", ["room"] = room, ["lines"] = new JsonArray([.. lines.Select(l => (JsonNode)SampleJson.Of(l))]) });
        }
    }

    /// <summary>Puts a line into a room for everyone; null, or why not.</summary>
    public string? Chat(GameSession session, string room, string text)
    {
        lock (_gate)
        {
            if (!_online.TryGetValue(session, out var player)) return "log in first";
            if (!_history.TryGetValue(room, out var lines)) return $"no room {ServerReplies.Quoted(room)}: rooms are world and alliance";
            var line = new ChatLine(room, player.Id, player.Name, text, Now);
            lines.Add(line);
            if (lines.Count > Rules.ChatHistoryLines) lines.RemoveAt(0);
            _dirty = true;
            SendAll(new JsonObject { ["cmd"] = "chat", ["line"] = SampleJson.Of(line) });
            return null;
        }
    }

    /// <summary>Sends the player's army from its city to a cell and tells everyone; null, or why not.</summary>
    public string? March(GameSession session, int x, int y)
    {
        lock (_gate)
        {
            if (!_online.TryGetValue(session, out var player)) return "log in first";
            if (!Rules.OnMap(x, y)) return $"({x}, {y}) is off the map of {Rules.Columns} x {Rules.Rows} cells";
            if ((x, y) == player.City) return "the army is already at its city";
            if (_marches.Values.Count(m => m.PlayerId == player.Id) >= Rules.MaxMarches) return $"{Rules.MaxMarches} marches are already under way";
            var start = Now;
            var march = new March(_nextMarchId++, player.Id, player.Name, player.City, (x, y), start, start + Rules.MarchSeconds(player.City, (x, y)));
            _marches[march.Id] = march;
            _dirty = true;
            SendAll(new JsonObject { ["cmd"] = "march", ["march"] = SampleJson.Of(march) });
            return null;
        }
    }

    public void Time(GameSession session, JsonNode client) =>
        Send(session, new JsonObject { ["cmd"] = "time", ["client"] = client.DeepClone(), ["time"] = Now });

    /// <summary>Arrivals that are due, then the state file when something changed.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            var now = Now;
            foreach (var march in _marches.Values.Where(m => m.Arrive <= now).ToList()) Arrive(march);
            if (_dirty) Save();
        }
    }

    private void Arrive(March march)
    {
        _marches.Remove(march.Id);
        _dirty = true;
        var reward = Rules.ArrivalReward;
        SendAll(new JsonObject { ["cmd"] = "arrival", ["march"] = SampleJson.Of(march), ["reward"] = SampleJson.Of(reward) });
        var player = _players.Single(p => p.Id == march.PlayerId);
        player.Resources += reward;
        var region = Rules.RegionOf(player.City, march.To.X, march.To.Y);
        var revealed = player.Revealed.Add(region);
        foreach (var session in OnlineSessions(player))
        {
            Send(session, new JsonObject { ["cmd"] = "resources", ["resources"] = SampleJson.Of(player.Resources) });
            if (revealed) Send(session, new JsonObject { ["cmd"] = "fog", ["region"] = SampleJson.Cell(region) });
        }
    }

    private void Save()
    {
        if (_file is null) return;
        try
        {
            _file.Save(new SampleSnapshot([.. _players], [.. _marches.Values], _history.ToDictionary(h => h.Key, h => h.Value.ToList()), _nextMarchId));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next tick tries again, and the last good file stays as it was.
            _log.WriteLine($"game state not saved to {_file.Path}: {e.Message}");
        }
    }

    /// <summary>Cities lie on a square spiral round the start city, the spacing apart: the first player gets the start city.</summary>
    private (int X, int Y) CityFor(int index)
    {
        var (x, y) = (0, 0);
        int dx = 1, dy = 0, leg = 1, stepped = 0, turns = 0;
        for (var i = 0; i < index; i++)
        {
            (x, y) = (x + dx, y + dy);
            if (++stepped < leg) continue;
            stepped = 0;
            (dx, dy) = (-dy, dx);
            if (++turns % 2 == 0) leg++;
        }
        var s = Rules.CitySpacing;
        return (Math.Clamp(Rules.StartCity.X + x * s, 0, Rules.Columns - 1), Math.Clamp(Rules.StartCity.Y + y * s, 0, Rules.Rows - 1));
    }

    private static IEnumerable<(int X, int Y)> Around((int X, int Y) region)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                yield return (region.X + dx, region.Y + dy);
    }

    private IEnumerable<GameSession> OnlineSessions(Player player) => Online().Where(s => _online[s] == player);

    /// <summary>The logged-in sessions still open; closed ones are let go here.</summary>
    private List<GameSession> Online()
    {
        foreach (var closed in _online.Keys.Where(s => s.IsClosed).ToList()) _online.Remove(closed);
        return [.. _online.Keys];
    }

    private static void Send(GameSession session, JsonObject message) => ServerReplies.Reply(session, SampleJson.Text(message));

    private void SendAll(JsonObject message) => ServerReplies.BroadcastAll(Online(), SampleJson.Text(message));

    public async ValueTask DisposeAsync()
    {
        await _ticker.DisposeAsync();
        lock (_gate)
            if (_dirty) Save();
    }
}
