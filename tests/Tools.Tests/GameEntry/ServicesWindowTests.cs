using Halyard.Tools.Tests.CrashServer;
using StbImageSharp;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample's debug keys in a real window, with the crash server as run.sh starts it: a test event reaches the
/// server's log and its notification the window's toast, an unhandled exception and a fatal error each become a
/// report on the server, the second ending the client.
/// </summary>
[Trait("Category", "Window")]
public sealed class ServicesWindowTests : IDisposable
{
    // The toast's accent bar: 6 pixels wide at the left edge of the first toast, 12 pixels in from the window's edges.
    private static readonly (byte R, byte G, byte B) ToastAccent = (245, 189, 71);
    private readonly SampleGameWorld _world = new();
    private readonly TestCrashServer _crashServer = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("halyard-services-shots-").FullName;

    public void Dispose()
    {
        _crashServer.Dispose();
        _world.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    [Fact]
    public void A_test_event_a_notification_an_exception_and_a_crash_from_the_sample_reach_the_server_and_the_window()
    {
        var shot = Path.Combine(_shots, "toast.png");
        var environment = new Dictionary<string, string> { [PlatformServices.CrashDsnVariable] = _crashServer.Server.Dsn };
        using var client = new ClientRun(_world.ClientArguments("--yes", "--analytics-url", _crashServer.Server.AnalyticsUrl, "--screenshot", shot),
            window: true, environment: environment);
        client.WaitForLine("Game: main screen shown");
        client.WaitForLine("Game: connected to the game server");

        client.PressKey("F8");
        client.WaitForLine("Game: test event recorded; notification 1001 scheduled in 3 s");
        Bounded.WaitUntil(() => _crashServer.LogLines.Any(l => l.Contains(" analytics debug_test ")), "the test event on the server", seconds: 10);
        Thread.Sleep(3500);
        client.SaveScreenshot(Path.Combine(_shots, "toast-1.png"));
        client.PressKey("F9");
        client.WaitForLine("Game: test exception raised");
        _crashServer.WaitForReports(1);
        client.PressKey("F10");
        var exit = client.WaitForExit();

        Assert.Contains(_crashServer.LogLines, l => l.Contains(" analytics scripts_start {\"version\":\"2\"}"));
        Assert.Contains(_crashServer.LogLines, l => l.Contains(" analytics debug_test {") && l.Contains("\"source\":\"F8\""));
        Assert.True(AccentRows(Path.Combine(_shots, "toast-1.png")) >= 60, "the notification's toast shows at the top of the window");
        var reports = _crashServer.WaitForReports(2);
        var kinds = reports.Select(r => (r["event"]!["level"]!.GetValue<string>(), r["event"]!["exception"]!["values"]!.AsArray()[^1]!["type"]!.GetValue<string>()));
        Assert.Equal([("error", "System.Collections.Generic.KeyNotFoundException"), ("fatal", "System.InvalidOperationException")], kinds.Order());
        // The sample's scope: the device as the user, its scripts' version as a tag, the run's log attached.
        Assert.All(reports, r => Assert.Equal("2", r["event"]!["tags"]!["scripts"]!.GetValue<string>()));
        Assert.All(reports, r => Assert.NotNull(r["event"]!["user"]!["id"]));
        Assert.All(reports, r => Assert.StartsWith("log_", Assert.Single(r["attachments"]!.AsArray())!["filename"]!.GetValue<string>()));
        Assert.NotEqual(0, exit);
    }

    /// <summary>The rows of the window, from the top, where the toast's accent bar shows at its place.</summary>
    private static int AccentRows(string png)
    {
        using var file = File.OpenRead(png);
        var shot = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        var rows = 0;
        for (var y = 0; y < 120; y++)
        {
            var i = (y * shot.Width + 14) * 3;
            if (Math.Abs(shot.Data[i] - ToastAccent.R) <= 8 && Math.Abs(shot.Data[i + 1] - ToastAccent.G) <= 8 && Math.Abs(shot.Data[i + 2] - ToastAccent.B) <= 8) rows++;
        }
        return rows;
    }
}
