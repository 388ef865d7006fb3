using System.Globalization;
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Vantor;

/// <summary>
/// The frame-rate and memory read-out drawn over the screen. The frame rate is sampled every
/// <see cref="UpdateInterval"/> seconds of real time, the memory figure every 30 frames; texts are only
/// rebuilt when they change, so an ordinary frame costs no allocation. Only a debug build shows the texts;
/// a release build still measures, for scripts that read <see cref="FPS"/>.
/// </summary>
public sealed class FpsWatcher
{
    public const string CanvasName = "__FPSCanvas__";
    public const string TextName = "FPSText";
    public const string BuiltInFontName = "Arial.ttf";
    private const int MemoryFrames = 30;

    private readonly FrameTime _time;
    private readonly bool _debugBuild;
    private string? _fpsText;
    private string? _memText;
    private int _shownFps = -1;

    public float Value;
    public float Sensitivity;
    public Text CacheText;
    /// <summary>Real time of the last frame-rate sample.</summary>
    public double LastInterval;
    public float UpdateInterval = 0.1f;
    public int Frames;
    public float FPS;

    public FpsWatcher(float sensitivity)
    {
        var runtime = HostRuntime.Current;
        // First, so a build without its font fails here rather than leaving objects behind on every frame's retry.
        var font = Font.BuiltIn(BuiltInFontName);
        _time = runtime.Time;
        _debugBuild = runtime.Platform.IsDebugBuild;
        Sensitivity = sensitivity;
        Value = 0;

        var canvasObject = runtime.CreateObject(CanvasName, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Above every window, whatever sorting order the UI gives its own canvases.
        canvas.SortingOrder = short.MaxValue;
        canvasObject.MarkKeepAcrossSceneChanges();

        var textObject = runtime.CreateObject(TextName, rect: true);
        textObject.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        var rect = textObject.RectTransform!;
        // The top left corner: games keep their status bars and buttons along the bottom, and a read-out
        // there covered them; on the left its changing figures grow away from a fixed start.
        rect.Pivot = new Vector2(0, 1);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(2, -2);
        rect.SizeDelta = new Vector2(300, 20);
        CacheText = textObject.AddComponent<Text>();
        CacheText.Font = font;
        CacheText.Alignment = TextAnchor.UpperLeft;

        Frames = 0;
        LastInterval = _time.RealTimeSinceStartup;
    }

    public void OnUIUpdate()
    {
        Frames++;
        var now = _time.RealTimeSinceStartup;
        if (now > LastInterval + UpdateInterval)
        {
            FPS = (float)(Frames / (now - LastInterval));
            Frames = 0;
            LastInterval = now;
            var shown = (int)FPS;
            if (shown != _shownFps || _fpsText is null)
            {
                _shownFps = shown;
                _fpsText = "FPS: " + shown.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (_time.FrameCount % MemoryFrames != 0 && _fpsText is not null && _memText is not null) return;
        _memText = string.Format(CultureInfo.InvariantCulture, "(mem:{0:F1}MB)", Log.GetManagedHeapMB());
        if (_debugBuild) CacheText.Content = _fpsText + " " + _memText;
    }

    /// <summary>Smooths <paramref name="value"/> into <see cref="Value"/> and formats the result.</summary>
    public string Watch(string format, float value)
    {
        Value = (1 - Sensitivity) * value + Sensitivity * Value;
        return string.Format(CultureInfo.InvariantCulture, format, Value);
    }
}
