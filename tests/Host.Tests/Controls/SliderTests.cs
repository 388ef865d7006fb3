/*
 * Exercises a slider in a prepared controls scene, first through simulated mouse input, where
 * value, label, fill and handle have to agree, then through its properties, where the range and
 * whole-number rules apply.
 */
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

public sealed class SliderTests : ControlsTemplateFixture
{
    private const string Path = "Panel/Slider";

    [Fact]
    public void Pressing_the_track_jumps_there_and_dragging_the_handle_follows_the_pointer()
    {
        var slider = At<Slider>(Path);
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        var track = $"{Path}/Handle Slide Area";

        Click(ScreenPoint(track, 0.75f));
        Assert.Equal(0.75f, slider.Value, 0.01f);
        Assert.Equal("0.75", TextOf("Panel/SliderValue"));

        // The drag ends at 1.3 of the track's width, beyond its end, so the value must stop at 1
        // and the fill and handle anchors with it.
        MouseDrag(ScreenPoint($"{Path}/Handle Slide Area/Handle"), ScreenPoint(track, 1.3f), steps: 5);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, At($"{Path}/Fill Area/Fill").RectTransform!.AnchorMax.X);
        Assert.Equal(1f, At($"{Path}/Handle Slide Area/Handle").RectTransform!.AnchorMin.X);
        Assert.Equal(1f, reported[^1]);
    }

    [Fact]
    public void Values_keep_to_the_range_and_whole_numbers_round()
    {
        var slider = At<Slider>(Path);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 99;
        Assert.Equal(10f, slider.Value);
        // NaN is not stored: the earlier 10 stays, which is the top of the range and so normalizes
        // to 1.
        slider.Value = float.NaN;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }
}
