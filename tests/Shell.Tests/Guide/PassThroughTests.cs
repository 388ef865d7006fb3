/*
 * Taps a stack of three layers and checks which of them reacts: a large button at the bottom, the
 * target button above it and an overlay covering both. The listeners, the submit probe and the
 * callbacks append to the one _events list, so a comparison checks order as well as content. Each
 * test sets up the overlay with EventThrough, GuidanceEventPenetrate or RaycastLocationValid, then
 * clicks inside the target's area or away from it. "below" in the list means a tap got past the
 * overlay where the target is not.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.Widgets;

namespace Halyard.Shell.Tests.Guide;

/// <summary>
/// The tutorial's overlay over a button and a panel below it, with taps from the scripted mouse through the real
/// dispatcher: what the overlay swallows, replays and lets through.
/// </summary>
public sealed class PassThroughTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly Button _button;
    private readonly Image _overlay;
    private readonly List<string> _events = new();

    public PassThroughTests()
    {
        // Creation order is stacking order: what is added later lies on top and is hit first, so
        // the overlay has to come last.
        var below = _scope.Add<Button>("Below", new Rect(0, 0, 400, 800));
        below.OnClick.AddListener(() => _events.Add("below"));
        _button = _scope.Add<Button>("Target", PointerScope.Area);
        _button.OnClick.AddListener(() => _events.Add("click"));
        _button.SceneObject.AddComponent<SubmitProbe>().Events = _events;
        _overlay = _scope.Place("Overlay", new Rect(0, 0, 400, 800)).GetComponent<Image>()!;
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>A handler of submits only, beside the button: the replayed submit reaches it before the click.</summary>
    private sealed class SubmitProbe : Behaviour, ISubmitHandler
    {
        /// <summary>
        /// Null until the constructor assigns the shared list, straight after adding the component.
        /// </summary>
        public List<string> Events = null!;
        public void OnSubmit(BaseEventData eventData) => Events.Add("submit");
    }

    /// <summary>
    /// Repeated use has to reach the same component, since subscriptions made through one call are
    /// removed through another.
    /// </summary>
    private EventThrough Through => EventThrough.GET(_overlay.SceneObject);

    [Fact]
    public void A_click_anywhere_replays_submit_and_click_once_then_the_callback_and_later_taps_fall_through()
    {
        Through.Init(_button.SceneObject, EventThrough.Tp_Click, _ => _events.Add("callback"));
        // The tap is away from the button, so the submit and click it receives can only come from
        // the replay.
        _scope.Click(PointerScope.Away);
        Assert.Equal(["submit", "click", "callback"], _events);
        Assert.False(_overlay.RaycastTarget);
        _scope.Click(PointerScope.InArea);
        _scope.Click(PointerScope.Away);
        // The fourth entry is a real click on the button, which brings no submit with it; the
        // fifth is the tap that reached the large button.
        Assert.Equal(["submit", "click", "callback", "click", "below"], _events);
    }

    [Theory]
    [InlineData("PointDown")]
    [InlineData("PointUp")]
    public void A_press_or_release_is_replayed_as_that_event_only(string kind)
    {
        var probe = _button.SceneObject.AddComponent<PressProbe>();
        Through.Init(_button.SceneObject, kind, _ => _events.Add("callback"));
        _scope.Click(PointerScope.Away);
        Assert.Equal([kind == "PointDown" ? "down" : "up"], probe.Seen);
        // No "click" is recorded: replaying a press or a release alone does not set off the
        // button's own click.
        Assert.Equal(["callback"], _events);
    }

    private sealed class PressProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");
    }

    [Fact]
    public void Other_stops_the_overlay_blocking_at_once_and_never_calls_back()
    {
        Through.Init(_button.SceneObject, "Other", _ => _events.Add("callback"));
        _scope.Click(PointerScope.InArea);
        // The click is the tap itself landing on the button, not a replay, which would have added
        // "submit" before it.
        Assert.Equal(["click"], _events);
    }

    [Fact]
    public void An_unknown_kind_blocks_everything_and_replays_nothing()
    {
        Through.Init(_button.SceneObject, "Drag", _ => _events.Add("callback"));
        _scope.Click(PointerScope.InArea);
        _scope.Click(PointerScope.Away);
        Assert.Empty(_events);
        // The overlay remains a raycast target, so it goes on swallowing taps after the first one.
        Assert.True(_overlay.RaycastTarget);
    }

    [Fact]
    public void A_target_destroyed_before_the_tap_gets_nothing_but_the_callback_runs_and_the_overlay_opens()
    {
        Through.Init(_button.SceneObject, EventThrough.Tp_Click, _ => _events.Add("callback"));
        // Destroyed at once, so the target is already gone when the tap arrives.
        _button.SceneObject.DestroyImmediate();
        _scope.Click(PointerScope.Away);
        Assert.Equal(["callback"], _events);
        _scope.Click(PointerScope.Away);
        Assert.Equal(["callback", "below"], _events);
    }

    [Fact]
    public void Slots_run_every_subscription_and_removal_takes_the_last_matching_one()
    {
        // The same delegate added twice counts as two subscriptions: the first tap adds 2, and
        // after one removal the second tap adds 1, making 3.
        var counts = 0;
        Action<PointerEventData> add = _ => counts++;
        Through.OnMouseDown += add;
        Through.OnMouseDown += add;
        _scope.Click(PointerScope.Away);
        Assert.Equal(2, counts);
        Through.OnMouseDown -= add;
        _scope.Click(PointerScope.Away);
        Assert.Equal(3, counts);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_penetrating_filter_blocks_everywhere_without_a_target_and_lets_taps_inside_the_target_through()
    {
        var filter = _overlay.SceneObject.AddComponent<GuidanceEventPenetrate>();
        _scope.Click(PointerScope.InArea);
        Assert.Empty(_events);
        filter.SetTargetImage(_button.GetComponent<Image>());
        _scope.Click(PointerScope.InArea);
        _scope.Click(PointerScope.Away);
        // The edge pixels count as inside.
        _scope.Click(new Vector2(100, 100));
        // Three taps give two clicks: the one inside and the one on the edge pass, while the one
        // away is blocked and does not reach the large button.
        Assert.Equal(["click", "click"], _events);
    }

    [Fact]
    public void The_location_filter_blocks_while_off_and_when_on_lets_every_hit_through_telling_the_scripts()
    {
        var filter = _overlay.SceneObject.AddComponent<RaycastLocationValid>();
        var told = 0;
        filter.SetAction(() => told++);
        _scope.Click(PointerScope.InArea);
        Assert.Empty(_events);
        Assert.Equal(0, told);
        filter.enable = true;
        _scope.Click(PointerScope.InArea);
        Assert.Equal(["click"], _events);
        // A lower bound, because the action runs for each hit test and a click needs at least one
        // for the press and one for the release.
        Assert.True(told >= 2, $"the action ran {told} times for a press and a release");
        // This switches off the whole overlay object, so the last tap meets neither the image nor
        // its filter.
        filter.SceneObject.SetActive(false);
        _scope.Click(PointerScope.Away);
        Assert.Equal(["click", "below"], _events);
    }
}
