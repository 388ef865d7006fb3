/*
 * Plays one scripted mouse session against the widgets template and then checks what it left
 * behind. Widgets that report an action are checked through the log; the toggle, the chat strip's
 * marker and the zoom button through pixels of the final picture. The script's steps build on one
 * another: the strip is dragged before it is tapped, and the zoom button comes last because it
 * stays pressed.
 */
using Halyard.DevTool.Content;

namespace Halyard.Client.Tests;

/// <summary>
/// The input widgets' sample window tried with a real mouse on Xvfb: xdotool holds, long-presses, swipes, toggles,
/// drags the chat strip and keeps the zoom button pressed; the showcase's log lines and the last frame show that
/// each widget was told.
/// </summary>
[Trait("Category", "Window")]
public sealed class WidgetsWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-widgets-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Window pixels (576 x 1024, origin top-left) of the widgets window: the panel is centred.
    private const string Hold = "158 306";
    /// <summary>
    /// "x y" with a space, since the script passes it on as the two arguments of at().
    /// </summary>
    private const string LongPress = "158 378";
    private const string Zoom = "158 522";
    /// <summary>
    /// Just the height: a swipe moves through several x values on one row. ChatY works the same
    /// way.
    /// </summary>
    private const int SwipeY = 604;
    private const string Details = "158 758";
    private const int ChatY = 858;

    [Fact]
    public void Each_widget_reports_what_the_mouse_does_in_the_window()
    {
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryScripts.Root, "content"), package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        var shot = Path.Combine(_folder, "widgets.png");
        var log = Path.Combine(_folder, "client.log");

        // In this interpolated string braces are C# holes, so the shell functions have bodies in
        // parentheses; $wid, $1 and $x are left to the shell. The drags move in small steps with
        // pauses, giving the window intermediate positions to see. The last mousedown has no
        // mouseup, so the zoom button is still held when the picture is taken.
        var (exit, stdout, stderr) = ClientProcess.DriveInWindow(
            $"--package '{package}' --data '{Path.Combine(_folder, "data")}' --show-template widgets --screenshot '{shot}'", log, $"""
            at() ( xdotool mousemove --window "$wid" $1 $2; sleep 0.1 )
            press_for() ( xdotool mousedown 1; sleep $1; xdotool mouseup 1; sleep 0.3 )
            at {Hold}; press_for 1.3
            at {LongPress}; press_for 1
            at 150 {SwipeY}; xdotool mousedown 1; sleep 0.1
            for x in 200 260 320; do at $x {SwipeY}; done; xdotool mouseup 1; sleep 0.3
            at {Details}; press_for 0.1
            at 400 {ChatY}; xdotool mousedown 1; sleep 0.1
            for x in 380 350 300 250 200 180; do at $x {ChatY}; done; xdotool mouseup 1; sleep 0.6
            at 300 {ChatY}; press_for 0.1
            at {Zoom}; xdotool mousedown 1; sleep 0.5
            """);
        Assert.True(exit == 0, $"the run exited with {exit}:\n{stdout}\n{stderr}");

        var lines = File.ReadAllText(log);
        Assert.Contains("Template shown: ui/widgets ('Widgets')", lines);
        Assert.Contains("HoldStatus: 连发 repeat 1", lines);
        // One digit followed by a space: 1 to 9 repeats pass for the 1.3 second hold, 0 or 10
        // don't.
        Assert.Matches(@"HoldStatus: 松开 released after [1-9] repeats", lines);
        Assert.Contains("HoldPressStatus: 长按 long press…", lines);
        Assert.Contains("HoldPressStatus: 长按松开 long press released", lines);
        Assert.Contains("滑动向右", lines);
        Assert.Contains("SwipeStatus: 向右 right →", lines);
        Assert.Contains("ChatStatus: 点了联盟聊天 alliance tapped", lines);

        var frame = new Screenshot(shot);
        // Dispose deletes the test's folder, so a copy is kept in the temp folder. It is made
        // before the pixel checks and so survives their failure.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "halyard-widgets-window.png"), overwrite: true);
        var (checkR, checkG, checkB) = frame[78, 758];
        Assert.True(checkR > 200 && checkG > 200 && checkB > 200, $"the details toggle should be off (white box), shows {frame[78, 758]}");
        var (markerR, markerG, _) = frame[70, 936];
        Assert.True(markerR > 100 && markerG < 110, $"the alliance marker (purple) should show, shows {frame[70, 936]}");
        var (zoomR, _, _) = frame[279, 522];
        // Column 279 is 121 pixels right of the button's centre at 158, a spot the button covers
        // once grown.
        Assert.True(zoomR < 150, $"the pressed zoom button should have grown past its edge, shows {frame[279, 522]}");
    }
}
