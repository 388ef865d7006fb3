using StbImageSharp;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The default flow in a real window on Xvfb: a first start whose download is held up is quit during it (the
/// screenshot shows the loading window with its bar part-way), and the next start on the same data folder
/// finishes the update and shows the main city screen; and a person's way through it, clicking confirm and
/// "enter game" with the mouse (xdotool).
/// </summary>
[Trait("Category", "Window")]
public sealed class GameEntryWindowTests : IDisposable
{
    private static readonly (byte R, byte G, byte B) LoadingBackdrop = (0x1B, 0x28, 0x38);
    private static readonly (byte R, byte G, byte B) ProgressFill = (0x4F, 0xC3, 0xF7);
    private static readonly (byte R, byte G, byte B) CityGround = (0x6F, 0xA8, 0x4A);
    private const int BulkBytes = 2_000_000;
    private readonly SampleGameWorld _world = new(extraServerBytes: BulkBytes);
    private readonly string _shots = Directory.CreateTempSubdirectory("halyard-entry-shots-").FullName;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_loading_window_shows_the_download_and_the_next_start_ends_on_the_main_city()
    {
        // The second large bundle of the update never comes: the bar stands about half-way while the window is quit.
        _world.ServeWith(ServerFaults.StallAfter("bulk/payload2.ab", _world.World.Server, 100));
        var loadingShot = Path.Combine(_shots, "loading.png");
        using (var first = new ClientRun(_world.ClientArguments("--yes", "--screenshot", loadingShot), window: true))
        {
            first.WaitForLine("Game: --yes answers");
            first.WaitForLine("【DownloadManager】开始下载Bundles/" + _world.World.Platform + "/bulk/payload2.ab");
            Thread.Sleep(1500);
            Assert.Equal(0, first.Stop());
        }
        var loading = Decode(loadingShot);
        Assert.True(Share(loading, LoadingBackdrop) > 0.5, $"the loading window's backdrop fills the screen ({loadingShot})");
        var fill = Share(loading, ProgressFill);
        Assert.True(fill is > 0.004 and < 0.03, $"the progress bar is part-way ({fill:P2} of the screen; {loadingShot})");

        _world.ServeWith();
        // A player past the first-start tutorial: its overlay would darken the city's ground in the last picture.
        File.WriteAllText(Path.Combine(_world.World.Data, "tutorial-first-start.done"), "done\n");
        var mainShot = Path.Combine(_shots, "main.png");
        using (var second = new ClientRun(_world.ClientArguments("--yes", "--screenshot", mainShot), window: true))
        {
            second.WaitForLine("Game: update installed");
            second.WaitForLine("Game: main screen shown");
            second.WaitForLine("Game: connected to the game server");
            Thread.Sleep(1000);
            Assert.Equal(0, second.Stop());
        }
        var main = Decode(mainShot);
        Assert.True(Share(main, CityGround) > 0.3, $"the main city's ground fills the screen ({mainShot})");
        Assert.True(Share(main, LoadingBackdrop) < 0.01, $"no loading window is left over the main city ({mainShot})");
        _world.World.AssertClientMatchesServer(_world.Package);
    }

    [Fact]
    public void A_person_confirms_the_download_and_enters_the_game_with_the_mouse()
    {
        // Where the buttons land in the 576 x 1024 window: the message box scales its 720 x 1280 layout by 0.8
        // (OK at 130, -150 from the centre); the join view's button is drawn centred at y 652.
        var (confirmX, confirmY) = (288 + 104, 512 + 120);
        var (enterX, enterY) = (288, 652);
        using var client = new ClientRun(_world.ClientArguments(), window: true);
        client.WaitForLine("Game: the update needs");
        Thread.Sleep(500);
        client.Click(confirmX, confirmY);
        client.WaitForLine("Game: update installed");
        client.WaitForLine("Game: join view shown");
        Thread.Sleep(500);
        client.Click(enterX, enterY);
        client.WaitForLine("Game: main screen shown");
        client.WaitForLine("Game: connected to the game server");
        Assert.Equal(0, client.Stop());
        _world.World.AssertClientMatchesServer(_world.Package);
    }

    private static ImageResult Decode(string png)
    {
        using var file = File.OpenRead(png);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    /// <summary>The share of pixels within a few steps of <paramref name="colour"/>.</summary>
    private static double Share(ImageResult shot, (byte R, byte G, byte B) colour)
    {
        var near = 0;
        var data = shot.Data;
        for (var i = 0; i < data.Length; i += 3)
            if (Math.Abs(data[i] - colour.R) <= 6 && Math.Abs(data[i + 1] - colour.G) <= 6 && Math.Abs(data[i + 2] - colour.B) <= 6) near++;
        return near / (double)(shot.Width * shot.Height);
    }
}
