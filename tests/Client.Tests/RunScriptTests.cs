using System.Diagnostics;

namespace Halyard.Client.Tests;

/// <summary>
/// run.sh end to end: it builds, starts both servers and runs the client, so each case takes some seconds.
/// Each run gets a temporary folder of its own, which the script must leave as it found it.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class RunScriptTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("halyard-runsh-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private Dictionary<string, string> Environment => new() { ["TMPDIR"] = _temp };

    private string[] LeftOver => Directory.GetFileSystemEntries(_temp, "halyard-run.*");

    [Fact]
    public void A_finished_run_removes_its_temporary_folder()
    {
        var (exit, _, stderr) = RepositoryScripts.Run("run.sh", ["--headless", "--frames", "5"], Environment);
        Assert.True(exit == 0, stderr);
        Assert.Contains("Frame loop stopped after 5 frames", stderr);
        // The run signs its builds and hands its client the key, so the client never takes content unsigned.
        Assert.DoesNotContain("热更内容不校验签名", stderr);
        Assert.Empty(LeftOver);
    }

    [Fact]
    public void With_second_two_clients_play_against_the_same_servers_as_two_players()
    {
        var (exit, stdout, stderr) = RepositoryScripts.Run("run.sh", ["--second", "--headless", "--yes", "--frames", "1200"], Environment);
        Assert.True(exit == 0, stderr);
        Assert.Contains("second client: Player 2", stdout);
        // Whichever logs in first gets the first city.
        var players = System.Text.RegularExpressions.Regex.Matches(stderr, @"Game: logged in as (Player \d) \(player (\d)\)")
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).Order().ToList();
        Assert.True(players.Count == 2, stderr);
        Assert.Equal(["Player 1", "Player 2"], players.Select(p => p.Item1));
        Assert.Equal(["1", "2"], players.Select(p => p.Item2).Order());
        Assert.Empty(LeftOver);
    }

    [Fact]
    public void A_failed_run_removes_its_temporary_folder_and_passes_the_exit_code_on()
    {
        var (exit, _, stderr) = RepositoryScripts.Run("run.sh", ["--bogus"], Environment);
        Assert.Equal(2, exit);
        Assert.Contains("halyard: unknown option '--bogus'", stderr);
        Assert.Empty(LeftOver);
    }

    [Fact]
    public void SIGTERM_to_the_script_quits_the_client_and_the_servers_and_removes_the_folder()
    {
        var start = new ProcessStartInfo(Path.Combine(RepositoryScripts.Root, "run.sh"), ["--headless"]) { WorkingDirectory = RepositoryScripts.Root };
        start.Environment["TMPDIR"] = _temp;
        using var script = new RunningScript(start);
        script.WaitForLine("Frame loop running");

        script.Terminate();

        Assert.Contains("SIGTERM received; quitting", script.Lines);
        Assert.Contains(script.Lines, l => l.StartsWith("Frame loop stopped after ", StringComparison.Ordinal) && l.Contains("(quit requested)"));
        Assert.Empty(LeftOver);
        Assert.Empty(ProcessesMentioning(_temp));
    }

    /// <summary>Processes whose command line names the folder: the client and servers were all given paths in it.</summary>
    private static List<int> ProcessesMentioning(string folder) =>
        Directory.GetDirectories("/proc")
            .Select(d => (Id: int.TryParse(Path.GetFileName(d), out var id) ? id : -1, Dir: d))
            .Where(p => p.Id > 0 && ReadCommandLine(p.Dir).Contains(folder, StringComparison.Ordinal))
            .Select(p => p.Id)
            .ToList();

    private static string ReadCommandLine(string processDir)
    {
        try { return File.ReadAllText(Path.Combine(processDir, "cmdline")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
