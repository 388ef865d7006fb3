/*
 * Checks the two-page chat strip: ChatScrollViewDrag settles a dragged ScrollRect on the world
 * page (x = 0) or the alliance page (x = -540), shows the matching marker and runs a click action
 * on taps. The constructor builds strip, content, markers and component and runs the first frame.
 * Tests then drag through DragContent or call the state setters, let the tween run, and read the
 * outcome from X and Markers.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.Widgets;

public sealed class ChatScrollViewDragTests : IDisposable
{
    private const float Width = 1080;
    private static readonly Vector2 OnStrip = new(300, 400);

    private readonly PointerScope _scope = new(600, 800);
    private readonly ChatScrollViewDrag _chat;
    private readonly RectTransform _content;
    private readonly Image _worldTag;
    private readonly Image _allianceTag;
    private int _clicks;

    public ChatScrollViewDragTests()
    {
        // Two 540-wide pages side by side; the content's left edge sits on the strip's pivot, so local x is the scroll.
        var strip = _scope.Place("Chat", new Rect(30, 300, 540, 200));
        var content = SceneObject.CreateUI("Content");
        content.Transform.SetParent(strip.Transform, worldPositionStays: false);
        _content = content.RectTransform!;
        _content.AnchorMin = new Vector2(0, 0);
        _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 0.5f);
        // The anchors stretch the content over the strip's height but not its width, so the size
        // delta adds nothing in y and is the full width in x.
        _content.SizeDelta = new Vector2(Width, 0);
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Content = _content;
        scroll.Vertical = false;
        _worldTag = _scope.Add<Image>("WorldTag", new Rect(30, 520, 20, 20));
        _allianceTag = _scope.Add<Image>("AllianceTag", new Rect(60, 520, 20, 20));
        // Added once the strip has its ScrollRect and the content is in place; the tags and the
        // click action are set before the first frame runs.
        _chat = strip.AddComponent<ChatScrollViewDrag>();
        _chat.worldChatTag = _worldTag;
        _chat.allianceChatTag = _allianceTag;
        _chat.SetClickAction(() => _clicks++);
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    private float X => _content.LocalPosition.X;
    private (bool World, bool Alliance) Markers => (_worldTag.SceneObject.ActiveSelf, _allianceTag.SceneObject.ActiveSelf);

    /// <summary>Drags the content by <paramref name="dx"/>: the first 10 pixels only start the drag.</summary>
    private void DragContent(float dx)
    {
        var start = X;
        var direction = MathF.Sign(dx);
        _scope.Press(OnStrip);
        var begun = OnStrip + new Vector2(10 * direction, 0);
        _scope.MoveTo(begun);
        // Four equal moves, one frame each: a dx of -200 puts the content at -50, -100, -150 and
        // -200 from its start. The pointer stays on the strip for the distances used here.
        for (var step = 1; step <= 4; step++) _scope.MoveTo(begun + new Vector2(dx * step / 4, 0));
        Assert.Equal(start + dx, X, 3);
        _scope.Release();
    }

    [Fact]
    public void The_first_frame_shows_the_world_marker()
    {
        Assert.Equal(0, X);
        Assert.Equal((true, false), Markers);
    }

    [Theory]
    [InlineData(ChatType.world, -100, 0f)]
    [InlineData(ChatType.world, -135, 0f)]
    [InlineData(ChatType.world, -136, -540f)]
    [InlineData(ChatType.world, -200, -540f)]
    [InlineData(ChatType.alliance, 100, -540f)]
    [InlineData(ChatType.alliance, 200, 0f)]
    public void A_drag_past_an_eighth_of_the_content_switches_page_and_a_shorter_one_springs_back(ChatType from, float dx, float expectedX)
    {
        if (from == ChatType.alliance) _chat.SetStateAlliance();
        DragContent(dx);
        // The limit is 1080 / 8 = 135 pixels: from the world page -135 springs back to 0, while
        // -136 goes on to -540. The wait outlasts either tween.
        _scope.Wait(0.6);

        Assert.Equal(expectedX, X, 3);
        Assert.Equal((expectedX == 0, expectedX != 0), Markers);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_page_switch_takes_the_tween_time_and_the_markers_change_when_it_ends()
    {
        DragContent(-200);
        // With the release frame this makes 14 frames, about 0.22 s, and the content must still be
        // on its way with the old marker showing.
        _scope.Wait(0.2);
        Assert.InRange(X, -540, -200);
        Assert.Equal((true, false), Markers);
        // Eight more frames bring the total to about 0.34 s, by which the tween has to be over.
        _scope.Wait(0.11);
        Assert.Equal(-540, X, 3);
        Assert.Equal((false, true), Markers);
    }

    [Fact]
    public void A_tap_runs_the_click_action_and_during_a_page_switch_the_switch_still_ends_on_its_page()
    {
        _scope.Click(OnStrip);
        Assert.Equal(1, _clicks);

        DragContent(-200);
        _scope.Wait(0.1);
        _scope.Press(OnStrip);
        // The press holds the running tween where it is; the release has to count as a tap and
        // also let the switch finish, or the content would rest between two pages.
        var stopped = X;
        _scope.Tick();
        Assert.Equal(stopped, X);
        _scope.Release();
        _scope.Wait(0.4);

        Assert.Equal(2, _clicks);
        Assert.Equal(-540, X, 3);
        Assert.Equal((false, true), Markers);
    }

    [Theory]
    [InlineData(ChatType.alliance, false, -540f)]
    [InlineData(ChatType.world, false, 0f)]
    [InlineData(ChatType.alliance, true, -540f)]
    public void SetState_moves_to_the_page_at_once_or_with_a_tween(ChatType page, bool tween, float expectedX)
    {
        _chat.SetStateAlliance();
        _chat.SetState(page, tween);
        // Without a tween the content must be in place before another frame runs, so this check
        // comes ahead of the wait.
        if (!tween) Assert.Equal(expectedX, X, 3);
        _scope.Wait(0.4);
        Assert.Equal(expectedX, X, 3);
        Assert.Equal(page, _chat.chatType);
        Assert.Equal((expectedX == 0, expectedX != 0), Markers);
    }
}
