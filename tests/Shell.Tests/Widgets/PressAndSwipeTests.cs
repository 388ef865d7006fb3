/*
 * Checks two gesture widgets: HoldPress, which tells a tap from a long press by the time held, and
 * MouseHorDragEvent, which turns a long enough sideways drag into a left or right swipe. Both test
 * classes bind callbacks that write to a list, script the pointer through PointerScope and compare
 * the whole list, so unwanted events fail as well as missing ones.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Widgets;

public sealed class HoldPressTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly List<string> _events = new();
    private readonly HoldPress _press;
    private double _pressedAt;

    public HoldPressTests()
    {
        var press = _press = _scope.Add<HoldPress>("Press", PointerScope.Area);
        press.SetPressEvent(() => _events.Add($"press {_scope.Now - _pressedAt:0.000}"));
        press.SetLeftEvent(() => _events.Add("left"));
        press.SetOnClickEvent(() => _events.Add("click"));
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Notes the start time before the press, since the press callback subtracts it to report how
    /// long the hold had lasted.
    /// </summary>
    private void Hold(double seconds)
    {
        _pressedAt = _scope.Now;
        _scope.Hold(PointerScope.InArea, seconds);
    }

    // The long press is reported on the first frame past 0.6 s: 39 frames of 1/64 s.
    [Theory]
    [InlineData(0.3, new[] { "click" })]
    [InlineData(0.45, new[] { "click" })]
    [InlineData(0.55, new string[0])]
    [InlineData(0.59, new string[0])]
    [InlineData(0.7, new[] { "press 0.609", "left" })]
    [InlineData(3.0, new[] { "press 0.609", "left" })]
    public void A_tap_clicks_a_long_press_reports_press_and_release_and_between_nothing(double held, string[] expected)
    {
        // At 0.59 s the button is down for 38 frames, about 0.594 s: too short for a long press
        // and too long for a click, so nothing is reported.
        Hold(held);
        _scope.Wait(0.5);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Each_press_is_timed_afresh()
    {
        Hold(0.7);
        Hold(0.3);
        // If held time carried over, 0.3 + 0.55 s would pass 0.6 s and report a press; timed
        // alone, this hold reports nothing.
        Hold(0.55);
        Assert.Equal(["press 0.609", "left", "click"], _events);
    }

    [Fact]
    public void A_press_hidden_while_held_reports_nothing_once_shown_again()
    {
        var press = _press.SceneObject;
        _pressedAt = _scope.Now;
        _scope.Press(PointerScope.InArea);
        _scope.Tick();
        press.SetActive(false);
        _scope.Release();
        _scope.Tick();
        press.SetActive(true);
        // Longer than the 0.6 s of a long press, so a timer still running from before the hiding
        // would show up.
        _scope.Wait(1);
        Assert.Empty(_events);
    }
}

public sealed class MouseHorDragEventTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly List<string> _swipes = new();

    public MouseHorDragEventTests()
    {
        var swipe = _scope.Add<MouseHorDragEvent>("Strip", new Rect(0, 300, 400, 200));
        swipe.SetDragLeftEvent(() => _swipes.Add("left"));
        swipe.SetDragRightEvent(() => _swipes.Add("right"));
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(300, 150, 400, "left")]
    [InlineData(300, 199, 400, "left")]
    [InlineData(300, 200, 400, null)]
    [InlineData(100, 200, 400, null)]
    [InlineData(100, 201, 400, "right")]
    [InlineData(50, 390, 400, "right")]
    [InlineData(300, 150, 700, "left")]
    [InlineData(200, 200, 100, null)]
    public void Only_a_release_more_than_100_pixels_across_from_the_press_swipes(float fromX, float toX, float toY, string? expected)
    {
        _scope.Press(new Vector2(fromX, 400));
        // Only the distance in x between press and release counts: 300 to 200 is exactly 100 and
        // does nothing, 300 to 199 swipes left. A release above the strip, at y = 700, still
        // swipes.
        for (var step = 1; step <= 4; step++) _scope.MoveTo(Vector2.Lerp(new Vector2(fromX, 400), new Vector2(toX, toY), step / 4f));
        _scope.Release();

        Assert.Equal(expected is null ? [] : [expected], _swipes);
        var logged = _scope.Lines.Messages(LogType.Log).Where(l => l is "滑动向左" or "滑动向右");
        // A swipe also logs one line for its direction, and a drag that is no swipe logs neither.
        Assert.Equal(expected switch { "left" => ["滑动向左"], "right" => ["滑动向右"], _ => [] }, logged);
    }
}
