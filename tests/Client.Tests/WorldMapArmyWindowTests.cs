namespace Halyard.Client.Tests;

/// <summary>
/// What the sample world map shows in a real window (`--show-window WorldMap` on Xvfb, driven by xdotool), each
/// against the map as it opens: a march's line on its way, the hole its arrival cuts into the fog, the diamond
/// farm plots, and the troops dragged from their panel onto a tile. Home is in the middle, 72 pixels a cell.
/// </summary>
[Trait("Category", "Window")]
public sealed class WorldMapArmyWindowTests(WorldMapArmyWindowTests.Pictures pictures) : IClassFixture<WorldMapArmyWindowTests.Pictures>
{
    /// <summary>The package and the picture of the map as it opens, shared by the tests.</summary>
    public sealed class Pictures : IDisposable
    {
        internal WorldMapWindow Window { get; } = new();
        private readonly Lazy<Screenshot> _opened;

        public Pictures() => _opened = new Lazy<Screenshot>(() => Window.Run("opened", "sleep 0.5").Picture);

        internal Screenshot Opened => _opened.Value;

        public void Dispose() => Window.Dispose();
    }

    /// <summary>A fogged tile up and left of home, in sight: the region of rows and columns −6 to −3.</summary>
    private static readonly (int X, int Y) Target = WorldMapWindow.Cell(-3, -3);
    private static readonly string SendMarch = WorldMapWindow.Click(Target) + "\n" + WorldMapWindow.Click((288, 985));

    private static int Count(Screenshot picture, int x0, int y0, int x1, int y1, Func<int, int, int, bool> colour)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = picture[x, y];
                if (colour(r, g, b)) count++;
            }
        return count;
    }

    /// <summary>The march's sky blue on the arrows (the line's colour on white), darker where it runs over the map.</summary>
    private static bool MarchBlue(int r, int g, int b) => b > 190 && r < 150 && g is > 130 and < 225 && b - r > 80;

    private static bool FogGrey(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 22 && r > 140;

    [Fact]
    public void A_march_sent_to_a_tapped_tile_shows_its_line_from_the_city_to_the_target()
    {
        var (picture, log) = pictures.Window.Run("marching", SendMarch + "\nsleep 1.5");
        Assert.Contains("Game: world map march to (262, 242), arriving in 7 s", log);
        // Along the middle of the route, a band of 24 pixels either side.
        int Along(Screenshot p)
        {
            var count = 0;
            for (var t = 0.25f; t <= 0.75f; t += 0.01f)
            {
                var x = (int)(288 + (Target.X - 288) * t);
                var y = (int)(512 + (Target.Y - 512) * t);
                count += Count(p, x - 2, y - 2, x + 2, y + 3, MarchBlue);
            }
            return count;
        }
        Assert.True(Along(picture) > 60, $"{Along(picture)} march-blue pixels along the route");
        Assert.True(Along(pictures.Opened) < 5, $"{Along(pictures.Opened)} march-blue pixels along the route before the march");
    }

    [Fact]
    public void A_march_that_arrives_clears_the_fog_round_its_target()
    {
        var (picture, log) = pictures.Window.Run("arrived", SendMarch + "\nsleep 9");
        Assert.Contains("Game: world map march arrived at (262, 242)", log);
        // Left of the target and below the rebel camp, inside the target's region.
        const int x0 = 5, y0 = 240, x1 = 40, y1 = 300;
        var area = (x1 - x0) * (y1 - y0);
        Assert.True(Count(pictures.Opened, x0, y0, x1, y1, FogGrey) > area * 0.6, "fog over the target before the march");
        Assert.True(Count(picture, x0, y0, x1, y1, FogGrey) < area * 0.15, "the fog cleared over the target");
    }

    [Fact]
    public void The_farm_plots_south_of_the_city_are_diamonds()
    {
        var picture = pictures.Opened;
        static bool Crops(int r, int g, int b) => r is >= 180 and <= 232 && g is >= 148 and <= 200 && b is >= 50 and <= 100;
        var widths = new Dictionary<int, (int Min, int Max, int Count)>();
        // Below the pasture's pennants, left of the road.
        for (var y = 660; y < 760; y++)
            for (var x = 110; x < 274; x++)
            {
                var (r, g, b) = picture[x, y];
                if (!Crops(r, g, b)) continue;
                var w = widths.GetValueOrDefault(y, (Min: int.MaxValue, Max: int.MinValue, Count: 0));
                widths[y] = (Math.Min(w.Min, x), Math.Max(w.Max, x), w.Count + 1);
            }
        Assert.NotEmpty(widths);
        // Stripes and borders break single rows: a band of five rows is measured together.
        (int Width, int Count) Band(int y)
        {
            var rows = Enumerable.Range(y - 2, 5).Where(widths.ContainsKey).Select(r => widths[r]).ToList();
            return rows.Count == 0 ? (0, 0) : (rows.Max(w => w.Max) - rows.Min(w => w.Min), rows.Sum(w => w.Count));
        }
        var bottom = widths.Keys.Max();
        var top = widths.Keys.Min();
        // Three diamonds edge to edge: a point at the bottom, a point on top of each of the two upper ones, some 140 pixels across between.
        Assert.InRange(bottom, 725, 742);
        Assert.True(Band(bottom - 2).Width < 24, $"the bottom is a point: {Band(bottom - 2)}");
        Assert.InRange(Enumerable.Range(top, bottom - top).Max(y => Band(y).Width), 120, 150);
        Assert.InRange(bottom - top, 60, 84);
        var widest = Enumerable.Range(top, bottom - top).MaxBy(y => Band(y).Count);
        Assert.True(Band(top + 2).Count * 3 < Band(widest).Count, $"the tops are points: {Band(top + 2)} against {Band(widest)}");
    }

    [Fact]
    public void The_troops_dragged_from_their_panel_are_stationed_on_the_tile_they_are_let_go_over()
    {
        var tile = WorldMapWindow.Cell(1, 1);
        var (picture, log) = pictures.Window.Run("stationed", $"""
            xdotool mousemove --window "$wid" 521 369; sleep 0.2
            xdotool mousedown 1; sleep 0.1
            for s in 1 2 3 4 5 6 7 8 9 10; do xdotool mousemove --window "$wid" $((521 + ({tile.X} - 521) * s / 10)) $((369 + ({tile.Y} - 369) * s / 10)); sleep 0.05; done
            sleep 0.3; xdotool mouseup 1; sleep 1
            """);
        Assert.Contains("Game: world map unit stationed at (266, 246)", log);
        static bool ShieldBlue(int r, int g, int b) => r < 90 && g is > 70 and < 140 && b > 160;
        static bool Gold(int r, int g, int b) => r > 200 && g is > 160 and < 215 && b < 110;
        int Shield(Screenshot p, Func<int, int, int, bool> colour) => Count(p, tile.X - 25, tile.Y - 25, tile.X + 25, tile.Y + 25, colour);
        Assert.True(Shield(picture, ShieldBlue) > 100 && Shield(picture, Gold) > 40, $"the unit on the tile: {Shield(picture, ShieldBlue)} blue, {Shield(picture, Gold)} gold");
        Assert.True(Shield(pictures.Opened, ShieldBlue) < 10, "nothing there before");
        // And the icon is back in its panel.
        Assert.True(Count(picture, 500, 350, 542, 390, ShieldBlue) > 100);
    }
}
