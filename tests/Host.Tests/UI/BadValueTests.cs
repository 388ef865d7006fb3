/*
 * Tests that UI settings given unusable numbers keep a usable value and log a single warning. Each
 * case writes the bad number twice to one property, reads it back, steps the host and then
 * searches the captured log. The log sink is added for each test and removed in Dispose.
 */
using Halyard.Host.Logging;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.UI;

using Text = Halyard.Host.UI.Text;

/// <summary>Numbers a UI setting cannot use are clamped or ignored, with one warning for the object.</summary>
public sealed class BadValueTests : UIFixture
{
    private readonly MemoryLogSink _log = new();

    public BadValueTests() => HostLog.AddSink(_log);

    /// <summary>
    /// The sink is removed before the base class is disposed, so it captures nothing from that
    /// teardown and is not left in the static log for later tests.
    /// </summary>
    public override void Dispose()
    {
        HostLog.RemoveSink(_log);
        base.Dispose();
    }

    /// <summary>
    /// NaN and the infinities are ignored, so the setting keeps the 1 it had before. Finite numbers
    /// that are too low are clamped to the lowest value allowed: -0.5 becomes 0 for a fill amount,
    /// and -2 becomes 0.0001 for a scale factor, which may not reach 0.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // setting, value written, value kept
        { "Image.FillAmount", float.NaN, 1 },
        { "Image.FillAmount", -0.5f, 0 },
        { "Image.PixelsPerUnitMultiplier", float.PositiveInfinity, 1 },
        { "Text.FontSize", -3, 1 },
        { "Text.LineSpacing", float.NaN, 1 },
        { "Canvas.ScaleFactor", float.NegativeInfinity, 1 },
        { "Canvas.ScaleFactor", -2, 0.0001f },
        { "CanvasGroup.Alpha", float.NaN, 1 },
        { "CanvasGroup.Alpha", -1, 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_value_a_setting_cannot_use_is_clamped_or_ignored_with_one_warning(string setting, float written, float kept)
    {
        var canvas = NewCanvas("ui");
        var image = Add<Image>("image", canvas.Transform, new Rect(0, 0, 10, 10));
        var text = Add<Text>("text", canvas.Transform, new Rect(0, 0, 10, 10));
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // Each function writes the value twice, because a single write could not show that the
        // warning is not repeated. The last arm stands for CanvasGroup.Alpha, so a new case needs
        // its own arm above it.
        Func<float> read = setting switch
        {
            "Image.FillAmount" => () => { image.FillAmount = written; image.FillAmount = written; return image.FillAmount; }
            ,
            "Image.PixelsPerUnitMultiplier" => () => { image.PixelsPerUnitMultiplier = written; image.PixelsPerUnitMultiplier = written; return image.PixelsPerUnitMultiplier; }
            ,
            "Text.FontSize" => () => { text.FontSize = (int)written; text.FontSize = (int)written; return text.FontSize; }
            ,
            "Text.LineSpacing" => () => { text.LineSpacing = written; text.LineSpacing = written; return text.LineSpacing; }
            ,
            "Canvas.ScaleFactor" => () => { canvas.ScaleFactor = written; canvas.ScaleFactor = written; return canvas.ScaleFactor; }
            ,
            _ => () => { group.Alpha = written; group.Alpha = written; return group.Alpha; }
            ,
        };
        Assert.Equal(kept, read());
        Host.Step();
        // The part after the dot, such as "FillAmount", is what the warning must mention.
        var name = setting.Split('.')[1];
        Assert.Single(_log.Messages(LogType.Warning), m => m.Contains(name) && m.Contains("not usable"));
    }
}
