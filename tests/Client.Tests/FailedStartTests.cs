using System.Globalization;
using System.Text.RegularExpressions;
using Vantor;

namespace Halyard.Client.Tests;

/// <summary>
/// Runs whose start goes wrong: a damaged bundle manifest, a main script stuck in an endless loop, a window or a
/// package that is not there. The client keeps its frame rate and says once, plainly, what is wrong and where.
/// </summary>
public sealed class FailedStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-failed-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string CopyOfSample()
    {
        var package = Path.Combine(_folder, "Package");
        foreach (var file in Directory.EnumerateFiles(SamplePackage.Package, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(package, Path.GetRelativePath(SamplePackage.Package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return package;
    }

    [Fact]
    public void A_damaged_manifest_is_named_once_with_the_projects_paths_and_the_frames_keep_their_pace()
    {
        var package = CopyOfSample();
        var platform = VResourceModule.GetBuildPlatformName();
        var manifest = Path.Combine(package, "Bundles", platform, platform);
        File.WriteAllBytes(manifest, File.ReadAllBytes(manifest)[..100]);

        var (exit, stdout, stderr) = ClientProcess.Run("--headless", "--frames", "150", "--package", package, "--data", Path.Combine(_folder, "data"));

        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        var terminal = stdout + stderr;
        var assertLine = "Assert Failed! load manifest ab error path:" + Path.GetFullPath(manifest);
        // Once as the error line (the exception's own report below it quotes the message, as it should).
        Assert.Equal(1, Regex.Count(terminal, "^(\\[error\\] )?" + Regex.Escape(assertLine), RegexOptions.Multiline));
        Assert.Contains(assertLine + "\n\nsrc/Shell/Resources/AssetBundleLoader.cs:", terminal);
        // No error line of the log facade names its caller by the build machine's folders.
        Assert.DoesNotMatch(new Regex(@"^/\S+\.cs:\d+\t", RegexOptions.Multiline), terminal);
        // 150 frames at 60 per second: the frames after the first second are paced, not spun through.
        var pacing = Regex.Match(stderr, @"frame time (\d+\.\d+) ms on average");
        Assert.True(pacing.Success, stderr);
        Assert.InRange(double.Parse(pacing.Groups[1].Value, CultureInfo.InvariantCulture), 10, 30);
    }

    [Fact]
    public void A_main_script_in_an_endless_loop_is_reported_by_the_main_thread_watch()
    {
        var package = CopyOfSample();
        File.WriteAllText(Path.Combine(package, "Lua", "Init.lua"), "CS.Vantor.Log.Info(\"Game: looping\")\nwhile true do end\n");

        var (seen, stderr) = ClientProcess.RunUntilLine(l => l.Contains("[MainThreadDetect]", StringComparison.Ordinal), TimeSpan.FromSeconds(60),
            "--headless", "--package", package, "--data", Path.Combine(_folder, "data"));

        Assert.True(seen, stderr);
        Assert.Contains("Game: looping", stderr);
        Assert.Contains("[error] [MainThreadDetect]The host engine's main thread has stopped ticking, its state: Running", stderr);
    }

    [Theory]
    [InlineData("--show-template", "sample")]
    [InlineData("--show-window", "MainMenu")]
    public void A_viewer_without_a_package_is_one_line_saying_how_run_sh_builds_one(string option, string name)
    {
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "empty")).FullName;
        var (exit, _, stderr) = ClientProcess.Run("--headless", "--frames", "5", "--package", empty, "--data", Path.Combine(_folder, "data"), option, name);

        Assert.True(exit == 1, $"exit {exit}:\n{stderr}");
        var error = Assert.Single(stderr.Split('\n'), l => l.Length > 0 && !l.StartsWith("Halyard client starting", StringComparison.Ordinal)
                                                           && !l.StartsWith("Host runtime ready", StringComparison.Ordinal));
        Assert.StartsWith($"[error] no content in the package '{empty}/': neither it nor the data folder has the bundle manifest", error);
        Assert.Contains("./run.sh builds the sample package", error);
    }
}
