/*
 * Drives the sample window's button with scripted pointer and key input and reads the outcome from
 * the counter text, the graphic's tint and the log. The counter is fed by a listener that the
 * window itself brings, so it rises with each click event, including one raised by hand. Tints are
 * compared after some frames, because a state change fades in over time.
 */
using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

public sealed class ButtonTests : ControlsTemplateFixture
{
    private const string ButtonPath = "Panel/Button";

    [Fact]
    public void Clicking_the_button_raises_its_click_event()
    {
        Click(ScreenPoint(ButtonPath));
        // Points are fractions of the button's rectangle: 0.9 is still inside near a corner, while
        // 1.2 lies a fifth of the width beyond the right edge and must not count.
        Click(ScreenPoint(ButtonPath, 0.9f, 0.9f));
        Assert.Equal("点击 2", TextOf("Panel/ClickCount"));
        Click(ScreenPoint(ButtonPath, 1.2f, 0.5f));
        Assert.Equal("点击 2", TextOf("Panel/ClickCount"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_non_interactable_group_does_not_click()
    {
        var button = At<Button>(ButtonPath);
        button.Interactable = false;
        Click(ScreenPoint(ButtonPath));
        Assert.Equal("点击 0", TextOf("Panel/ClickCount"));

        // The button is enabled again first, so that only the group above it can block the next
        // click.
        button.Interactable = true;
        At("Panel").AddComponent<CanvasGroup>().Interactable = false;
        Host.Step();
        Click(ScreenPoint(ButtonPath));
        Assert.Equal("点击 0", TextOf("Panel/ClickCount"));
        // The state is Disabled although the button's own Interactable is true: the group counts
        // as well.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Host.StepFrames(10);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void The_tint_follows_hover_and_press_and_fades_in_unscaled_time()
    {
        var button = At<Button>(ButtonPath);
        var graphic = button.TargetGraphic!;
        var authored = graphic.Color;
        // With the time scale at 0 scaled time stands still, so a fade that reaches its end must
        // run on unscaled time.
        Host.Runtime.Time.TimeScale = 0;
        MoveMouse(ScreenPoint(ButtonPath));
        // Right after the move the fade is still under way; it has arrived 12 frames later.
        Assert.NotEqual(button.Colors.HighlightedColor, graphic.Tint);
        Host.StepFrames(12);
        Assert.Equal(button.Colors.HighlightedColor, graphic.Tint);
        Input.Then(i => i.PressMouse());
        Run();
        Host.StepFrames(10);
        Assert.Equal(button.Colors.PressedColor, graphic.Tint);
        // The transition works on Tint alone and leaves the authored Color as it was.
        Assert.Equal(authored, graphic.Color);
    }

    [Fact]
    public void Without_a_transition_the_graphic_keeps_its_colours()
    {
        var button = At<Button>(ButtonPath);
        button.Transition = SelectionTransition.None;
        MoveMouse(ScreenPoint(ButtonPath));
        Input.Then(i => i.PressMouse());
        Run();
        Host.StepFrames(10);
        Assert.Equal(Color.White, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void Listeners_run_in_order_a_throwing_one_is_logged_and_removal_takes_the_last_subscription()
    {
        var button = At<Button>(ButtonPath);
        var calls = new List<string>();
        // Kept in a variable because the same delegate is subscribed twice and later passed to
        // RemoveListener.
        Action first = () => calls.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("last"));

        Click(ScreenPoint(ButtonPath));
        Assert.Equal(["first", "first", "last"], calls);
        Assert.Contains(Log, l => l.Message.Contains("listener broke") && l.Stack.Contains(nameof(ButtonTests)));

        calls.Clear();
        button.OnClick.RemoveListener(first);
        button.OnClick.Invoke();
        // One removal takes one of the two subscriptions, so "first" still runs once.
        Assert.Equal(["first", "last"], calls);
        // The click and the direct Invoke both reached the window's own listener.
        Assert.Equal("点击 2", TextOf("Panel/ClickCount"));
    }

    [Fact]
    public void Return_submits_the_last_pressed_button()
    {
        // The click counts once and leaves the button as the target of Return, which brings the
        // count to 2.
        Click(ScreenPoint(ButtonPath));
        Input.Then(i => i.PressKey(KeyCode.Return)).Then(i => i.ReleaseKey(KeyCode.Return));
        Run();
        Assert.Equal("点击 2", TextOf("Panel/ClickCount"));
    }
}
