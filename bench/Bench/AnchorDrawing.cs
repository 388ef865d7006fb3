using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halyard.Bench;

/// <summary>
/// The drawing anchor as a program of its own: a plain Raylib-cs window of the client's size that loads a saved
/// <see cref="AnchorScene"/> (the main city's quads and texts), draws it every frame 60 times a second and says
/// when its first frame is on the screen. What a process that shows that screen needs at the least: its start
/// and its memory are the baselines of the client's.
/// </summary>
internal static class AnchorDrawing
{
    public const string Flag = "--anchor-scene";
    public const string FirstFrameLine = "anchor: first frame drawn";

    public static int Run(string sceneFolder)
    {
        var stop = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(576, 1024, "anchor");
        using (var painter = new AnchorPainter(AnchorScene.Load(sceneFolder)))
        {
            painter.DrawFrame();
            Console.Error.WriteLine(FirstFrameLine);
            var next = Raylib.GetTime();
            while (!stop && !Raylib.WindowShouldClose())
            {
                painter.DrawFrame();
                next += 1.0 / 60;
                var wait = next - Raylib.GetTime();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else next = Raylib.GetTime();
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
