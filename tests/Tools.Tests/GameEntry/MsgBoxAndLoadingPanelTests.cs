/*
 * Boots the sample game on a manual clock for each test case and drives its message box and
 * loading panel directly, without a window or real waiting. The constructor boots through
 * GameScope, steps two frames and then takes the live box instance that the tests share through
 * _box. Tests open the box with VUIMsgBox.Show, act on it with OnClick, and read its labels and
 * visibility back. Simulated time moves only when a test steps Host, which is how the count-downs
 * are timed. Disposing the scope resets the process state, so the next case starts from a new
 * boot.
 */
using Halyard.Host.Time;
using Vantor.UI;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>The native message box and loading panel, built from the sample package's "MsgBox" and "LoadingPanel", in simulated time.</summary>
public sealed class MsgBoxAndLoadingPanelTests : IClassFixture<SampleContent>, IDisposable
{
    private readonly GameScope _scope;
    private readonly VUIMsgBox _box;

    public MsgBoxAndLoadingPanelTests(SampleContent sample)
    {
        // Boot has to come before the first use of Host, which throws until the scope has created
        // it.
        _scope = new GameScope(sample);
        _scope.Boot();
        Host.StepFrames(2);
        _box = VUIMsgBox.Instance ?? throw new InvalidOperationException("the sample package has no message box");
    }

    public void Dispose() => _scope.Dispose();

    private ManualHost Host => _scope.Host;

    /// <summary>
    /// Tests the whole parent chain, so a part under a hidden parent counts as hidden, as does a
    /// missing part.
    /// </summary>
    private static bool Shown(Halyard.Host.Component? part) => part is not null && part.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// An empty label hides its button just as a null one does.
    /// </summary>
    [Theory]
    [InlineData("ok", "cancel", true, true)]
    [InlineData("ok", "", true, false)]
    [InlineData(null, null, false, false)]
    public void Buttons_show_only_with_a_label(string? ok, string? cancel, bool okShown, bool cancelShown)
    {
        Assert.True(VUIMsgBox.Show(new UIMsgBoxInfo { Title = "标题", Message = "内容", strOk = ok, strCancel = cancel, AlphaMask = true }));
        Assert.Equal(("标题", "内容"), (_box.labelTitle!.Content, _box.labelMsgContent!.Content));
        Assert.Equal((okShown, cancelShown), (Shown(_box.btnOk), Shown(_box.btnCancel)));
        if (okShown) Assert.Equal(ok, _box.btnOkText!.Content);
        Assert.True(Shown(_box.ColorQuadMask));
        Assert.False(Shown(_box.labelCountDown));
    }

    /// <summary>
    /// The label shows the remaining time rounded up: 2.5 starts at "3", turns to "2" after 0.5 s
    /// with 2.0 left, and to "1" after 1.5 s.
    /// </summary>
    [Theory]
    [InlineData("3", new[] { "3", "2", "1" }, new[] { 0.0, 1.0, 2.0 })]
    [InlineData("2.5", new[] { "3", "2", "1" }, new[] { 0.0, 0.5, 1.5 })]
    public void A_count_down_shown_by_a_script_counts_whole_seconds_and_closes_the_box(string timeOut, string[] texts, double[] at)
    {
        // The time-out is a string because it is pasted into the Lua source as a number literal.
        LuaModule.Instance!.ENV.DoString($"""
            local info = CS.Vantor.UI.UIMsgBoxInfo()
            info.Message = "倒计时"
            info.TimeOut = {timeOut}
            CS.Vantor.UI.VUIMsgBox.Show(info)
            """, "test");
        Assert.True(Shown(_box.labelCountDown));
        var start = Host.Runtime.Time.Time;
        var seen = new List<(string Text, double At)> { (_box.labelCountDown!.Content, 0) };
        // 200 frames of 0.02 s make 4 s, longer than either count-down, so a box that never closes
        // fails the assertions below instead of looping forever.
        for (var frame = 0; frame < 200 && _box.isVisiable; frame++)
        {
            Host.Step(0.02f);
            // Only changes of text are recorded, and none from the frame that closes the box.
            if (seen[^1].Text != _box.labelCountDown.Content && _box.isVisiable) seen.Add((_box.labelCountDown.Content, Host.Runtime.Time.Time - start));
        }
        Assert.Equal(texts, seen.Select(s => s.Text));
        // A change may come up to 0.05 s late, since time advances in steps of 0.02 s.
        Assert.All(seen.Zip(at), s => Assert.InRange(s.First.At, s.Second, s.Second + 0.05));
        Assert.False(_box.isVisiable);
        Assert.Null(_box.info);
        Assert.InRange(Host.Runtime.Time.Time - start, double.Parse(timeOut, System.Globalization.CultureInfo.InvariantCulture), double.Parse(timeOut, System.Globalization.CultureInfo.InvariantCulture) + 0.1);
    }

    [Fact]
    public void A_box_closed_by_hand_stops_its_count_down_so_a_later_box_stays_open()
    {
        var runs = 0;
        VUIMsgBox.Show(new UIMsgBoxInfo { Message = "first", strOk = "ok", TimeOut = 2, OkCallback = () => runs++ });
        Host.StepSeconds(0.5f, 0.02f);
        _box.OnClick(_box.btnOk!);
        // The second click lands on a box already closed and must not run the callback again.
        _box.OnClick(_box.btnOk!);
        Assert.Equal(1, runs);
        Assert.False(_box.isVisiable);

        VUIMsgBox.Show(new UIMsgBoxInfo { Message = "second", strOk = "ok" });
        // The first count-down had 1.5 s left, so 3 s would expose it if it were still running.
        Host.StepSeconds(3, 0.02f);
        Assert.True(_box.isVisiable, "the first box's count-down does not close the second");
        Assert.Equal("second", _box.labelMsgContent!.Content);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_click_on_the_mask_closes_the_box_only_when_allowed(bool clickMaskHide, bool stillShown)
    {
        VUIMsgBox.Show(new UIMsgBoxInfo { Message = "mask", AlphaMask = true, ClickMaskHide = clickMaskHide });
        _box.OnClick(_box.ColorQuadMask!);
        Assert.Equal(stillShown, _box.isVisiable);
    }

    [Fact]
    public void Showing_the_box_without_an_info_logs_the_error_and_hides_it()
    {
        _box.info = null;
        // DisPlay is called directly because Show would supply an info.
        _box.DisPlay(true);
        Assert.False(_box.isVisiable);
        Assert.Contains(_scope.Lines, l => l.StartsWith("消息框数据为空，无法显示", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_callback_that_shows_the_next_message_leaves_that_message_open()
    {
        VUIMsgBox.Show(new UIMsgBoxInfo
        {
            Message = "retry?", strOk = "retry",
            OkCallback = () => VUIMsgBox.Show(new UIMsgBoxInfo { Message = "failed again", strOk = "retry" }),
        });
        // The callback calls Show from within this click, so hiding the box after the callback
        // would take the new message away.
        _box.OnClick(_box.btnOk!);
        Assert.True(_box.isVisiable);
        Assert.Equal("failed again", _box.info?.Message);
    }

    [Fact]
    public void Automatic_progress_rises_fast_to_the_start_mark_then_creeps_to_the_end_mark()
    {
        var panel = LoadingPanel.Instance!;
        panel.DisPlay(true);
        panel.SetProgress("1KB/2KB", 0);
        panel.SetFixProgress(0.5f, 0.9f);
        var calls = 1;
        while (panel.Progress!.Value < 0.5f) { panel.UpdateFixedProgress(); calls++; }
        // About 30 calls to reach 0.5 is roughly 0.017 a call; the 0.4 after it takes about 240, a
        // tenth of that speed.
        Assert.InRange(calls, 29, 31);
        calls = 0;
        while (panel.Progress.Value < 0.9f) { panel.UpdateFixedProgress(); calls++; }
        Assert.InRange(calls, 235, 245);
        // Fifty more creeping calls would add about 0.08, so the bound of one FixedAddValue past
        // 0.9 proves that progress stops there.
        for (var i = 0; i < 50; i++) panel.UpdateFixedProgress();
        Assert.InRange(panel.Progress.Value, 0.9f, 0.9f + panel.FixedAddValue);
        Assert.Equal("1KB/2KB", panel.txt_progress!.Content);
    }
}
