/*
 * Runs the sample's connection script against a ScriptedPeer, a loopback server whose behaviour
 * each test supplies. StartConnecting boots the game with a main script that does nothing but
 * connect, and the tests then judge the script by the lines it logs. Simulated time moves only
 * while Host steps, so a wait of many seconds costs little real time. The peer must be listening
 * before StartConnecting, which needs its port.
 */
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample game's connection script (Boot/Server.lua) against hostile game servers on loopback, with the
/// game on the built sample package in simulated time and its boxes answered as with --yes.
/// </summary>
public sealed class SampleServerScriptTests(SampleContent sample) : IClassFixture<SampleContent>, IDisposable
{
    private readonly GameScope _scope = new(sample);

    private ManualHost Host => _scope.Host;

    public void Dispose() => _scope.Dispose();

    /// <summary>The sample's scripts in the package, with a main script that only connects.</summary>
    private void StartConnecting(int port)
    {
        _scope.CopySample(AppConfig.LuaPath);
        _scope.WriteInit("import(\"I18N\")\nimport(\"Boot.Server\").Connect()");
        _scope.Boot();
        // After the boot, which puts process state back.
        GameLaunch.ServerHost = "127.0.0.1";
        GameLaunch.ServerPort = port;
        GameLaunch.AutoConfirm = true;
    }

    /// <summary>
    /// Counts matching lines since the start of the run, not since the last call. To wait for a
    /// line that has appeared before, pass a higher count. The text is matched as a prefix.
    /// </summary>
    private void StepUntilLogged(string line, int times = 1) =>
        Host.StepUntil(() => _scope.Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)) >= times, dt: 0.02f, what: $"the line \"{line}\" ({times})");

    [Fact]
    public void Messages_that_are_not_payloads_are_logged_with_their_reason_and_the_game_reads_on()
    {
        using var peer = new ScriptedPeer(async s =>
        {
            // Valid Base64 of 32 bytes (8 + 24) whose first eight are not the marker, so it passes
            // the Base64 check and fails at the marker check.
            var noMarker = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String([.. "Unsalted"u8, .. new byte[24]]));
            // The readable message goes last: its line in the log shows that both bad frames
            // before it were passed over.
            await s.WriteAsync(DevTool.GameServer.FrameFormat.Join(["not a payload"u8.ToArray(), noMarker, StringZipEncryption.ZipEncryp("{\"cmd\":\"hi\"}")]));
            await ScriptedPeer.IgnoreUntilClosed(s);
        });
        StartConnecting(peer.Port);
        StepUntilLogged("Game: the game server says {\"cmd\":\"hi\"}");
        var lines = _scope.Lines;
        Assert.Contains("Game: the game server sent a message the client cannot read: payload is not Base64 text", lines);
        Assert.Contains("Game: the game server sent a message the client cannot read: the payload lacks the \"Salted__\" marker", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Game: the game server says", StringComparison.Ordinal) && !l.Contains("hi"));
    }

    [Fact]
    public void A_server_that_never_answers_the_hello_is_taken_as_lost_and_the_box_reconnects()
    {
        using var peer = new ScriptedPeer(ScriptedPeer.IgnoreUntilClosed);
        StartConnecting(peer.Port);
        StepUntilLogged("Game: connected to the game server");
        // One second short of the 15 s limit, so the connection must still count as alive here.
        Host.StepSeconds(14, 0.02f);
        Assert.DoesNotContain("Game: the connection to the game server was lost", _scope.Lines);

        StepUntilLogged("Game: the connection to the game server was lost");
        var lines = _scope.Lines;
        Assert.Contains($"Client: nothing from the server 127.0.0.1:{peer.Port} for 15 s after a request; the connection counts as lost", lines);
        StepUntilLogged("Game: --yes answers \"与服务器的连接已断开\" with \"重新连接\"");
        // The first such line came from the initial connect, so only a second one shows the
        // reconnect.
        StepUntilLogged("Game: connecting to the game server", times: 2);
    }
}
