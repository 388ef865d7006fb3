/*
 * Checks HoldButton, which repeats a click action while its button is held and reports a
 * pointer-up when the hold ends. The constructor puts Button and HoldButton on one object and
 * records each repeat as seconds since _pressedAt. Press sets that start time, so presses have to
 * go through Press or Hold for the recorded times to mean anything. The tests compare _repeats and
 * _pointUps with the expected schedule.
 */
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.Widgets;

public sealed class HoldButtonTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly HoldButton _hold;
    private readonly Button _button;
    private readonly List<double> _repeats = new();
    private int _pointUps;
    private double _pressedAt;

    public HoldButtonTests()
    {
        var obj = _scope.Place("Hold", PointerScope.Area);
        _button = obj.AddComponent<Button>();
        _hold = obj.AddComponent<HoldButton>();
        _hold.SetClickEvent(() => _repeats.Add(_scope.Now - _pressedAt));
        _hold.SetPointUpEvent(() => _pointUps++);
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    private void Press()
    {
        // Read before the press frame runs, so that frame is part of the held time.
        _pressedAt = _scope.Now;
        _scope.Press(PointerScope.InArea);
    }

    private void Hold(double seconds)
    {
        Press();
        // The press frame has used up 1/64 s of the hold, so only the rest is waited for.
        _scope.Wait(seconds - (_scope.Now - _pressedAt));
        _scope.Release();
    }

    // Every 0.2 s of held time; the held time runs 1.5 times as fast after the fifth repeat and 2.5 times after the tenth.
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 1.2)]
    [InlineData(5, 1.8)]
    [InlineData(6, 1.8 + 0.2 / 1.5)]
    [InlineData(10, 1.8 + 5 * 0.2 / 1.5)]
    [InlineData(11, 1.8 + 5 * 0.2 / 1.5 + 0.2 / 2.5)]
    [InlineData(14, 1.8 + 5 * 0.2 / 1.5 + 4 * 0.2 / 2.5)]
    public void Repeats_come_after_one_second_then_every_fifth_and_faster_from_the_sixth_and_eleventh(int repeat, double seconds)
    {
        // Long enough for the last case: the tenth repeat is due at about 2.467 s, and four more
        // at 0.08 s each bring the fourteenth to about 2.787 s.
        Hold(2.9);
        Assert.True(_repeats.Count >= repeat, $"only {_repeats.Count} repeats");
        // A repeat lands on the first frame at or past its moment; the speed-ups start on such a frame too.
        Assert.InRange(_repeats[repeat - 1], seconds - 1e-4, seconds + 2 * PointerScope.Frame);
    }

    [Theory]
    [InlineData(0.9, false, new double[0], 1)]
    [InlineData(1.5, false, new[] { 1.0, 1.2, 1.4 }, 0)]
    [InlineData(1.5, true, new[] { 1.0, 1.2, 1.4 }, 1)]
    public void A_release_is_reported_only_without_repeats_unless_it_must_be(double held, bool mustReport, double[] repeats, int pointUps)
    {
        _hold.IsMustTiggerPointUpEvent = mustReport;
        Hold(held);
        // A hold that failed to end would add further repeats here, the next at 1.6 s, and break
        // the count below.
        _scope.Wait(1);

        Assert.Equal(repeats.Length, _repeats.Count);
        for (var i = 0; i < repeats.Length; i++) Assert.InRange(_repeats[i], repeats[i] - 1e-4, repeats[i] + PointerScope.Frame);
        Assert.Equal(pointUps, _pointUps);
    }

    public enum HoldEnd { PointerLeaves, ComponentDisabled, ObjectDeactivated }

    [Theory]
    [InlineData(HoldEnd.PointerLeaves)]
    [InlineData(HoldEnd.ComponentDisabled)]
    [InlineData(HoldEnd.ObjectDeactivated)]
    public void Leaving_or_disabling_ends_the_hold_like_a_release(HoldEnd end)
    {
        Press();
        _scope.Wait(0.5);
        switch (end)
        {
            case HoldEnd.PointerLeaves: _scope.MoveTo(PointerScope.Away); break;
            case HoldEnd.ComponentDisabled: _hold.Enabled = false; break;
            case HoldEnd.ObjectDeactivated: _hold.SceneObject.SetActive(false); break;
        }
        _scope.Wait(1.5);
        _scope.Release();

        // The hold ended at 0.5 s, before the first repeat was due. Its end reports one
        // pointer-up, and the real release later must not report a second.
        Assert.Empty(_repeats);
        Assert.Equal(1, _pointUps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_that_takes_no_input_ignores_presses(bool throughCanvasGroup)
    {
        if (throughCanvasGroup) _scope.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        else _button.Interactable = false;
        // A button that takes input would repeat at 1.0, 1.2 and 1.4 s in this time.
        Hold(1.5);

        Assert.Empty(_repeats);
        Assert.Equal(0, _pointUps);
    }

    [Fact]
    public void Ending_the_hold_from_a_repeat_stops_it_silently_and_the_next_press_starts_afresh()
    {
        // This replaces the constructor's action; if both ran, the first repeat would be recorded
        // twice.
        _hold.SetClickEvent(() =>
        {
            _repeats.Add(_scope.Now - _pressedAt);
            _hold.SetButtonUp();
        });
        Hold(2);
        Assert.Single(_repeats);
        Assert.Equal(0, _pointUps);

        // Shorter than the first second, so it brings no repeat but a pointer-up, which shows that
        // SetButtonUp left nothing behind that mutes the next hold.
        Hold(0.5);
        Assert.Single(_repeats);
        Assert.Equal(1, _pointUps);
    }

    [Fact]
    public void A_second_hold_starts_its_count_and_speed_again()
    {
        Hold(2.9);
        // Copied because Clear empties the very list the second hold fills.
        var first = _repeats.ToList();
        _repeats.Clear();
        Hold(2.9);
        Assert.Equal(first.Count, _repeats.Count);
        // Frames are of equal length, so both holds give the same times; a count carried over
        // would start the second one at the faster pace.
        for (var i = 0; i < first.Count; i++) Assert.Equal(first[i], _repeats[i], 1e-6);
    }
}
