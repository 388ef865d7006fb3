/*
 * Exercises the sample's scroll view through drags, the wheel, its scroll bar, code and a tween,
 * and compares content offsets in units. ContentY grows as the list scrolls down, while the
 * normalized position runs the other way, from 1 at the top to 0 at the bottom. DragList scripts
 * the pointer for the drag tests, and CoastFrames measures how long a fling lasts. View is looked
 * up by path on each use, so these helpers also work after the component has been replaced.
 */
using System.Numerics;
using Halyard.Host.Tweens;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

/// <summary>The sample's vertical list: a 392-unit-high viewport over 1280 units of content, top at rest at 0, bottom at 888.</summary>
public sealed class ScrollRectTests : ControlsTemplateFixture
{
    private const string Path = "Panel/ScrollView";
    /// <summary>
    /// Content height less viewport height: 1280 - 392.
    /// </summary>
    private const float Bottom = 888;

    private ScrollRect View => At<ScrollRect>(Path);
    private float ContentY => View.Content!.AnchoredPosition.Y;
    private Vector2 Middle => ScreenPoint($"{Path}/Viewport");

    /// <summary>Drags the list by <paramref name="dy"/> in <paramref name="frames"/> frames and keeps holding still if asked.</summary>
    private void DragList(float dy, int frames, bool release = true)
    {
        Input.Then(i => i.MousePosition = Middle).Then(i => i.PressMouse());
        for (var f = 1; f <= frames; f++)
        {
            // Each pass declares its own variable, so each queued step keeps its own position. For
            // 60 units in 6 frames the pointer moves 10 per frame.
            var at = Middle + new Vector2(0, dy * f / frames);
            Input.Then(i => i.MousePosition = at);
        }
        // Without the release the button stays down and the caller has to let go, as the
        // rubber-band test does.
        if (release) Input.Then(i => i.ReleaseMouse());
        Run();
    }

    [Fact]
    public void A_released_fling_keeps_going_with_its_speed_decaying_by_the_rate_each_second_then_stops()
    {
        DragList(60, frames: 6);
        var released = ContentY;
        var speed = View.Velocity.Y;
        Assert.True(speed > 300, $"the fling should leave speed, has {speed}");
        Host.StepSeconds(1);
        // After one second 0.135 of the speed is left, within 2 percent of the starting speed.
        Assert.Equal(speed * 0.135f, View.Velocity.Y, speed * 0.02f);
        Assert.True(ContentY > released + 100);
        Host.StepSeconds(6);
        // Decay alone would only approach zero; the exact zero shows that the view ends the
        // movement below a stop speed.
        Assert.Equal(Vector2.Zero, View.Velocity);
        var rest = ContentY;
        Host.StepFrames(10);
        Assert.Equal(rest, ContentY);
        Assert.InRange(rest, released, Bottom);
    }

    [Fact]
    public void Pulled_past_the_top_it_stretches_like_rubber_and_springs_back_without_overshooting()
    {
        DragList(-200, frames: 4, release: false);
        // The drag begins at the first move (50 down), so the content is pulled 150 past its edge and shows
        // (1 - 1 / (150 * 0.55 / 392 + 1)) * 392 of it.
        Assert.Equal(-(1 - 1 / (150 * 0.55f / 392 + 1)) * 392, ContentY, 0.5f);
        Input.Then(i => i.ReleaseMouse());
        Run();
        // The content comes back from below 0, so any value above 0 in these frames would be an
        // overshoot.
        var highest = float.MinValue;
        for (var f = 0; f < 30; f++)
        {
            Host.Step();
            highest = Math.Max(highest, ContentY);
        }
        Assert.Equal(0, ContentY, 0.5f);
        Assert.True(highest <= 0, $"the spring overshot to {highest}");
    }

    [Fact]
    public void Clamped_content_stops_at_both_edges()
    {
        View.MovementType = MovementType.Clamped;
        DragList(-200, frames: 4);
        // Already at the top, the clamped list does not give way at all, unlike the elastic one.
        Assert.Equal(0, ContentY);
        // 3000 units are far more than the 888 available, so the list has to end exactly at its
        // lower edge.
        DragList(3000, frames: 10);
        Host.StepSeconds(2);
        Assert.Equal(Bottom, ContentY, 0.01f);
        Assert.Equal(0, View.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_the_position_is_reported()
    {
        var reported = new List<Vector2>();
        View.OnValueChanged.AddListener(reported.Add);
        Input.Then(i => { i.MousePosition = Middle; i.Scroll(new Vector2(0, -2)); });
        Run();
        // Two wheel units move the list by 80, which is 40 for each. The position is then 1 - 80 /
        // 888, about 0.91, both in the event and in the text.
        Assert.Equal(80, ContentY, 0.01f);
        Assert.Equal(1 - 80 / Bottom, reported[^1].Y, 0.001f);
        Assert.Equal($"位置 {1 - 80 / Bottom:0.00}", TextOf("Panel/ScrollPosition"));
    }

    [Fact]
    public void The_normalized_position_places_the_content_and_the_scroll_bar_follows()
    {
        View.VerticalNormalizedPosition = 0.25f;
        Host.Step();
        // A quarter from the bottom is three quarters from the top: 888 * 0.75 = 666.
        Assert.Equal(Bottom * 0.75f, ContentY, 0.01f);
        var bar = View.VerticalScrollbar!;
        Assert.Equal(0.25f, bar.Value, 0.001f);
        Assert.Equal(392f / 1280, bar.Size, 0.001f);
        var handle = bar.HandleRect!;
        // The handle covers 392 / 1280, about 0.306 of the track, and its value spreads over the
        // remaining 0.694. At 0.25 it therefore reaches from about 0.173 to 0.480.
        Assert.Equal(0.25f * (1 - bar.Size), handle.AnchorMin.Y, 0.001f);
        Assert.Equal(0.25f * (1 - bar.Size) + bar.Size, handle.AnchorMax.Y, 0.001f);
        Assert.Equal((0f, 1f), (handle.AnchorMin.X, handle.AnchorMax.X));
    }

    [Fact]
    public void Dragging_the_scroll_bar_handle_to_the_bottom_scrolls_the_list_there()
    {
        var handle = $"{Path}/Scrollbar/Sliding Area/Handle";
        MouseDrag(ScreenPoint(handle), ScreenPoint(handle) - new Vector2(0, 400), steps: 5);
        Host.StepSeconds(1);
        // The bar's value runs like the normalized position, so its lower end is 0.
        Assert.Equal(0, View.VerticalScrollbar!.Value, 0.001f);
        Assert.Equal(Bottom, ContentY, 0.5f);
    }

    [Theory]
    [InlineData(ScrollbarVisibility.Permanent, 1280, true)]
    [InlineData(ScrollbarVisibility.Permanent, 100, true)]
    [InlineData(ScrollbarVisibility.AutoHide, 1280, true)]
    [InlineData(ScrollbarVisibility.AutoHide, 100, false)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 100, false)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 1280, true)]
    public void Scroll_bars_show_by_their_visibility_mode(ScrollbarVisibility visibility, float contentHeight, bool shown)
    {
        View.VerticalScrollbarVisibility = visibility;
        View.VerticalScrollbarSpacing = 6;
        // A height of 100 fits into the 392-unit viewport and needs no bar; 1280 does not fit.
        View.Content!.SizeDelta = View.Content.SizeDelta with { Y = contentHeight };
        Host.StepFrames(2);
        Assert.Equal(shown, View.VerticalScrollbar!.SceneObject.ActiveSelf);
        var viewportRight = View.Viewport!.OffsetMax.X;
        // Only the expanding mode moves the viewport's right edge, to 0 once the bar is hidden.
        // The other modes leave it at -28 whether the bar shows or not.
        if (visibility == ScrollbarVisibility.AutoHideAndExpandViewport) Assert.Equal(shown ? -26 : 0, viewportRight);
        else Assert.Equal(-28, viewportRight);
    }

    [Fact]
    public void Stopping_the_movement_ends_a_fling_where_it_is()
    {
        DragList(60, frames: 6);
        // Five frames in, the fling is still moving, so the equal positions later come from the
        // stop.
        Host.StepFrames(5);
        View.StopMovement();
        var at = ContentY;
        Host.StepFrames(30);
        Assert.Equal(at, ContentY);
    }

    [Fact]
    public void A_scroll_position_tween_moves_the_list_over_time()
    {
        // The list starts at 1, so a linear tween of one second to 0 stands at 0.5 halfway; the
        // further 0.6 s carry it past its end.
        View.TweenVerticalNormalizedPosition(0, 1).SetEase(Ease.Linear);
        Host.StepSeconds(0.5);
        Assert.Equal(0.5f, View.VerticalNormalizedPosition, 0.03f);
        Host.StepSeconds(0.6);
        Assert.Equal(Bottom, ContentY, 0.5f);
    }

    [Fact]
    public void A_scroll_view_without_content_does_nothing_and_says_so_once()
    {
        View.Content = null;
        DragList(100, frames: 4);
        Host.StepFrames(10);
        // The drag and the idle frames together log the message once, and it does not count among
        // the problems.
        Assert.Single(Log, l => l.Message.Contains("has no content"));
        Assert.Empty(Problems);
        // The object is still in the scene but no longer assigned to the view, so it is reached by
        // its path.
        Assert.Equal(0, At($"{Path}/Viewport/Content").RectTransform!.AnchoredPosition.Y);
    }

    /// <summary>A view that stops its inertia early, as the world map's does.</summary>
    public sealed class QuickStopScrollRect : ScrollRect
    {
        /// <summary>
        /// The same fling ends while it is still fast. At the decay of 0.135 per second measured
        /// above, a speed of 300 falls to 150 in about 0.35 s.
        /// </summary>
        protected override float InertiaStopSpeed => 150;
    }

    [Fact]
    public void A_derived_view_with_a_higher_stop_speed_stops_its_fling_sooner()
    {
        DragList(60, frames: 6);
        var standard = CoastFrames();

        // Both references are read before the old component is destroyed, since the new one starts
        // without them.
        var content = View.Content;
        var viewport = View.Viewport;
        At(Path).DestroyComponent(View);
        var quick = At(Path).AddComponent<QuickStopScrollRect>();
        quick.Content = content;
        quick.Viewport = viewport;
        quick.Horizontal = false;
        // Back to the top, so that the second fling starts from the same place as the first.
        content!.AnchoredPosition = Vector2.Zero;
        Host.Step();
        DragList(60, frames: 6);
        Assert.True(CoastFrames() < standard);
        Assert.Equal(Vector2.Zero, quick.Velocity);
    }

    private int CoastFrames()
    {
        var view = At(Path).GetComponent<ScrollRect>()!;
        var frames = 0;
        // The cap of 2000 frames ends the loop even if the view never comes to rest.
        while (view.Velocity != Vector2.Zero && frames < 2000)
        {
            Host.Step();
            frames++;
        }
        return frames;
    }
}
