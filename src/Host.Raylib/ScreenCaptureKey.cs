using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// raylib's native build saves "screenshotNNN.png" into the working folder whenever F12 is pressed while a frame
/// is drawn, and offers no switch to stop it; F12 is ours (the inspector), so the capture it leaves behind is
/// removed right after the frame that made it.
/// </summary>
internal sealed class ScreenCaptureKey
{
    private const string CapturePattern = "screenshot???.png";
    private DateTime _frameStart;
    private bool _held;

    public void BeforeDrawing()
    {
        _frameStart = DateTime.UtcNow.AddSeconds(-1);
        _held = RL.IsKeyDown(KeyboardKey.F12);
    }

    public void AfterDrawing()
    {
        if (!_held && !RL.IsKeyDown(KeyboardKey.F12)) return;
        try
        {
            foreach (var file in new DirectoryInfo(Directory.GetCurrentDirectory()).EnumerateFiles(CapturePattern))
                if (file.LastWriteTimeUtc >= _frameStart) file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A capture that cannot be removed is only a stray file: the frame goes on.
        }
    }
}
