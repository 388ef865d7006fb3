using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halyard.Bench;

/// <summary>
/// The idle anchor: a plain Raylib-cs program that opens a window of the client's size, draws it once and then
/// only takes in its events 60 times a second, sleeping between. No frame loop can idle in a window for less.
/// </summary>
internal static class AnchorIdle
{
    public const string Flag = "--anchor-idle";
    public const string ReadyLine = "anchor: window open";

    public static int Run()
    {
        var stop = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(576, 1024, "anchor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        Raylib.EndDrawing();
        Console.Error.WriteLine(ReadyLine);
        var next = Raylib.GetTime();
        while (!stop && !Raylib.WindowShouldClose())
        {
            Raylib.PollInputEvents();
            next += 1.0 / 60;
            var wait = next - Raylib.GetTime();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = Raylib.GetTime();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
