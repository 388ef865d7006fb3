using StbImageSharp;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// A person's first start in a real window on Xvfb, through the update and into the main city, where the tutorial
/// darkens the city and opens a hole over one control after the other; taps elsewhere are swallowed until the
/// step lets them through. The next start on the same data folder skips the finished tutorial, and
/// --reset-tutorial runs it again. Each step's screenshot is checked where the hole, the bubble and the darkening are.
/// </summary>
[Trait("Category", "Window")]
public sealed class GuideWindowTests : IDisposable
{
    // The 576 x 1024 window shows the main city's layout at 0.5625: the castle is centred at (288, 444), the
    // watchtower at (412, 343); (150, 880) is open ground.
    private static readonly (int X, int Y) Castle = (288, 444);
    private static readonly (int X, int Y) Tower = (412, 343);
    private static readonly (int X, int Y) Ground = (150, 880);
    private static readonly (byte R, byte G, byte B) CityGround = (0x5E, 0x8C, 0x4A);
    private readonly SampleGameWorld _world = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("halyard-guide-shots-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    [Fact]
    public void A_person_follows_the_first_start_tutorial_to_its_end_and_it_stays_done_until_reset()
    {
        var shot = Path.Combine(_shots, "guide.png");
        string Step(int n) => Path.Combine(_shots, $"guide-{n}.png");
        using (var client = new ClientRun(_world.ClientArguments("--yes", "--screenshot", shot), window: true))
        {
            client.WaitForLine("Game: main screen shown");
            client.WaitForLine("Guide: step 1 'city' shown");
            client.WaitForLine("Guide: pointer star down");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(1));
            var city = Decode(Step(1));
            Assert.True(Brightness(city, Castle) > 2 * Brightness(city, Ground), $"the castle shows through the hole in the dark ({Step(1)})");
            Assert.True(Near(city, Ground, Darkened(CityGround)), $"the ground around is darkened ({Step(1)}): {Pixel(city, Ground)}");
            Assert.True(Brightness(city, (Castle.X, Castle.Y - 130)) > 200, $"the bubble stands above the castle ({Step(1)}): {Pixel(city, (Castle.X, Castle.Y - 130))}");

            // A tap outside the hole is swallowed: the step stays.
            client.Click(Ground.X, Ground.Y);
            Thread.Sleep(800);
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Guide: step 1 'city' done", StringComparison.Ordinal));

            client.Click(Castle.X, Castle.Y);
            client.WaitForLine("Guide: step 2 'map' shown");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(2));
            var map = Decode(Step(2));
            Assert.True(Brightness(map, Tower) > 2 * Brightness(map, Castle), $"the watchtower shows through the hole, the castle is dark now ({Step(2)})");

            // The map step passes the first tap, wherever it lands, on to its target.
            client.Click(Ground.X, Ground.Y);
            client.WaitForLine("Guide: tutorial finished");
            Thread.Sleep(800);
            client.SaveScreenshot(Step(3));
            var after = Decode(Step(3));
            Assert.True(Near(after, Ground, CityGround), $"the city is no longer darkened ({Step(3)}): {Pixel(after, Ground)}");
            Assert.Equal(0, client.Stop());
            Assert.DoesNotContain(client.Lines, l => l.Contains("Guide: step 1 'city' has no target", StringComparison.Ordinal));
        }

        using (var again = new ClientRun(_world.ClientArguments("--yes"), window: true))
        {
            again.WaitForLine("Game: main screen shown");
            Thread.Sleep(1500);
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("Guide: step", StringComparison.Ordinal));
            Assert.Equal(0, again.Stop());
        }

        using var reset = new ClientRun(_world.ClientArguments("--yes", "--reset-tutorial"), window: true);
        reset.WaitForLine("Guide: step 1 'city' shown");
        Assert.Equal(0, reset.Stop());
    }

    /// <summary>The tutorial's darkening: black at 0xB8 over the colour.</summary>
    internal static (byte R, byte G, byte B) Darkened((byte R, byte G, byte B) c)
    {
        const float keep = 1 - 0xB8 / 255f;
        return ((byte)(c.R * keep), (byte)(c.G * keep), (byte)(c.B * keep));
    }

    private static ImageResult Decode(string png)
    {
        using var file = File.OpenRead(png);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult shot, (int X, int Y) at)
    {
        var i = (at.Y * shot.Width + at.X) * 3;
        return (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
    }

    private static int Brightness(ImageResult shot, (int X, int Y) at)
    {
        var p = Pixel(shot, at);
        return Math.Max(p.R, Math.Max(p.G, p.B));
    }

    private static bool Near(ImageResult shot, (int X, int Y) at, (byte R, byte G, byte B) colour)
    {
        var p = Pixel(shot, at);
        return Math.Abs(p.R - colour.R) <= 8 && Math.Abs(p.G - colour.G) <= 8 && Math.Abs(p.B - colour.B) <= 8;
    }
}
