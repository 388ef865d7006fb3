/*
 * Checks which graphics a raycast returns, and in what order, as canvases, siblings, filters,
 * groups, masks and cameras change. The tests build images under a root canvas that is new for
 * each test, then mostly ask HitsAt, which queries the event system directly and runs no frame.
 * Child rectangles are given relative to their parent, so the points used follow from adding up
 * the offsets. The filter test goes through real clicks instead, to show that the events land on
 * the same object the raycast picks.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard.Host.Tests.Events;

public sealed class RaycastTests : PointerFixture
{
    private readonly Canvas _canvas;

    public RaycastTests() => _canvas = NewRaycastCanvas("Root");

    /// <summary>
    /// Keeps the raycast's order, topmost first, so comparing with an array checks the order as
    /// well as the set of hits.
    /// </summary>
    private string[] HitsAt(float x, float y) => EventSystem.RaycastAll(new Vector2(x, y)).Select(h => h.GameObject!.Name).ToArray();

    /// <summary>Accepts or refuses every point, counting the questions.</summary>
    public sealed class SwitchFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Starts out false, so a new filter refuses until a test sets this.
        /// </summary>
        public bool Accept { get; set; }
        public int Asked { get; private set; }

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Asked++;
            return Accept;
        }
    }

    /// <summary>Only the left half of its rectangle can be hit.</summary>
    public sealed class LeftHalfImage : Image
    {
        /// <summary>
        /// The point is converted to the same local space as Rect, so the comparison holds wherever
        /// the pivot lies. With a width of 200 the centre is 100 in from the left edge: 50 hits,
        /// 150 does not, and the centre itself does not either.
        /// </summary>
        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local) && local.X < RectTransform.Rect.Center.X;
    }

    [Fact]
    public void Hits_come_topmost_first_across_canvases_and_siblings()
    {
        Add<Image>("Under", _canvas.Transform, new Rect(0, 0, 200, 200));
        var over = Add<Image>("Over", _canvas.Transform, new Rect(50, 50, 100, 100));
        // Lies at 10 within Over, which lies at 50, so it covers 60 to 90 on both axes. The point
        // (70, 70) is inside all three images; (10, 10) is only inside Under.
        Add<Image>("Inside", over.Transform, new Rect(10, 10, 30, 30));
        var top = NewRaycastCanvas("Top", order: 5);
        Add<Image>("OnTop", top.Transform, new Rect(0, 0, 400, 300));
        // Has the highest order but no GraphicRaycaster, so its full-size image must stay out of
        // the results.
        var ignored = NewCanvas("NoRaycaster", order: 9);
        Add<Image>("Unseen", ignored.Transform, new Rect(0, 0, 400, 300));

        Assert.Equal(["OnTop", "Inside", "Over", "Under"], HitsAt(70, 70));
        Assert.Equal(["OnTop", "Under"], HitsAt(10, 10));
        top.Enabled = false;
        Assert.Equal(["Inside", "Over", "Under"], HitsAt(70, 70));
    }

    [Fact]
    public void Changes_to_the_hierarchy_show_in_the_next_raycast_without_a_frame()
    {
        var a = Add<Image>("A", _canvas.Transform, new Rect(0, 0, 100, 100));
        var b = Add<Image>("B", _canvas.Transform, new Rect(0, 0, 100, 100));
        Assert.Equal(["B", "A"], HitsAt(50, 50));
        // The first sibling is drawn first and so lies beneath the others, which turns the hit
        // order round.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(["A", "B"], HitsAt(50, 50));
        a.SceneObject.SetActive(false);
        Assert.Equal(["B"], HitsAt(50, 50));
        var c = Add<Image>("C", b.Transform, new Rect(0, 0, 100, 100));
        Assert.Equal(["C", "B"], HitsAt(50, 50));
        // Moving B by 200 takes its child C along, so neither covers x = 50 any more, and A is
        // still inactive.
        b.RectTransform.AnchoredPosition = new Vector2(200, 0);
        Assert.Empty(HitsAt(50, 50));
        // Keeping the local values instead of the world position puts C back at 0 under the root
        // canvas, where it is hit again. B stays at 200.
        c.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        Assert.Equal(["C"], HitsAt(50, 50));
        c.SceneObject.DestroyImmediate();
        Assert.Empty(HitsAt(50, 50));
    }

    [Fact]
    public void Graphics_that_are_not_targets_hidden_or_disabled_are_not_hit()
    {
        Add<Image>("NotTarget", _canvas.Transform, new Rect(0, 0, 100, 100)).RaycastTarget = false;
        Add<Image>("Hidden", _canvas.Transform, new Rect(0, 0, 100, 100)).SceneObject.SetActive(false);
        Add<Image>("Disabled", _canvas.Transform, new Rect(0, 0, 100, 100)).Enabled = false;
        // The canvas sits on the same object as the image, so switching it off has to take that
        // image out of the raycast although the image itself stays enabled.
        var nested = Add<Image>("NestedCanvasOff", _canvas.Transform, new Rect(0, 0, 100, 100)).AddComponent<Canvas>();
        nested.Enabled = false;
        Assert.Empty(HitsAt(50, 50));
    }

    [Fact]
    public void A_filter_that_refuses_lets_the_hit_fall_through_to_what_lies_below()
    {
        var below = Add<Image>("Below", _canvas.Transform, new Rect(0, 0, 200, 200)).AddComponent<EventRecorder>();
        var overlay = Add<Image>("Overlay", _canvas.Transform, new Rect(0, 0, 400, 300));
        var filter = overlay.AddComponent<SwitchFilter>();
        var overlayRecorder = overlay.AddComponent<EventRecorder>();
        // Both recorders now write to one list, so a single list tells which of the two objects
        // got the click.
        overlayRecorder.Into = below.Into;

        Click(new Vector2(50, 50));
        Assert.Contains("Below:click", below.Into);
        Assert.DoesNotContain("Overlay:click", below.Into);
        Assert.True(filter.Asked > 0);

        // The list is emptied and not replaced, because both recorders hold a reference to it.
        below.Into.Clear();
        filter.Accept = true;
        Click(new Vector2(50, 50));
        Assert.Contains("Overlay:click", below.Into);
        Assert.DoesNotContain("Below:click", below.Into);
    }

    [Fact]
    public void A_filter_above_a_graphic_is_asked_only_for_points_inside_it_and_a_disabled_filter_is_not_asked()
    {
        var parent = Add<Image>("Parent", _canvas.Transform, new Rect(0, 0, 200, 200));
        // With the parent no target itself, a hit can only come from Child, and the filter's count
        // comes from testing Child alone.
        parent.RaycastTarget = false;
        var filter = parent.AddComponent<SwitchFilter>();
        Add<Image>("Child", parent.Transform, new Rect(0, 0, 50, 50));

        // The point is inside Parent but outside the 50 by 50 Child, so the rectangle test rules
        // Child out before the filter on its parent is asked.
        Assert.Empty(HitsAt(100, 100));
        Assert.Equal(0, filter.Asked);
        Assert.Empty(HitsAt(20, 20));
        Assert.Equal(1, filter.Asked);
        filter.Enabled = false;
        Assert.Equal(["Child"], HitsAt(20, 20));
    }

    [Fact]
    public void The_graphic_hit_test_hook_decides_within_the_rectangle()
    {
        Add<LeftHalfImage>("Half", _canvas.Transform, new Rect(0, 0, 200, 100));
        Assert.Equal(["Half"], HitsAt(50, 50));
        Assert.Empty(HitsAt(150, 50));
    }

    /// <summary>
    /// Inner is hit when the outer group blocks or when Inner's own group ignores its parents. In
    /// the third row the outer group does not block, yet Inner is hit, because its group cuts it
    /// off from that setting.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_canvas_group_that_does_not_block_raycasts_hides_its_subtree(bool groupBlocks, bool innerGroupIgnoresParents, bool innerHit)
    {
        var panel = Add<Image>("Panel", _canvas.Transform, new Rect(0, 0, 200, 200));
        panel.AddComponent<CanvasGroup>().BlocksRaycasts = groupBlocks;
        var inner = Add<Image>("Inner", panel.Transform, new Rect(0, 0, 100, 100));
        if (innerGroupIgnoresParents) inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        // Lies behind Panel and outside its group, so it is hit in every row, whether or not Panel
        // is hit in front of it.
        Add<Image>("Back", _canvas.Transform, new Rect(0, 0, 10, 10)).Transform.SetAsFirstSibling();

        Assert.Equal(innerHit, HitsAt(50, 50).Contains("Inner"));
        // Outside the 100 by 100 Inner but inside Panel, so this shows the group's effect on the
        // object that carries it.
        Assert.Equal(groupBlocks, HitsAt(150, 150).Contains("Panel"));
        Assert.Contains("Back", HitsAt(5, 5));
    }

    [Fact]
    public void Masked_out_areas_are_not_hit()
    {
        var clip = Add<Image>("Clip", _canvas.Transform, new Rect(0, 0, 100, 100));
        clip.RaycastTarget = false;
        clip.AddComponent<RectMask2D>();
        // Covers 50 to 250 on both axes while Clip covers 0 to 100, which leaves 50 to 100 open to
        // hits. So 75 hits, and 125 is inside the image but cut off.
        Add<Image>("Clipped", clip.Transform, new Rect(50, 50, 200, 200));
        var maskImage = Add<Image>("Mask", _canvas.Transform, new Rect(200, 0, 100, 100));
        maskImage.RaycastTarget = false;
        maskImage.AddComponent<Mask>();
        // Offset by its parent's 200, it covers x from 250 to 450, and the mask ends at x = 300
        // and y = 100. The point (275, 125) lies in the image but below or above the mask's area.
        Add<Image>("Masked", maskImage.Transform, new Rect(50, 50, 200, 200));

        Assert.Equal(["Clipped"], HitsAt(75, 75));
        Assert.Empty(HitsAt(125, 125));
        Assert.Equal(["Masked"], HitsAt(275, 75));
        Assert.Empty(HitsAt(275, 125));
    }

    [Fact]
    public void A_camera_canvas_is_hit_where_its_camera_shows_it()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 150;
        // Placed far off to the side so that world and screen coordinates differ widely; the hit
        // at (50, 50) depends on going through this camera.
        cameraObject.Transform.Position = new Vector3(1000, 0, -10);
        var canvas = NewRaycastCanvas("CameraCanvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        Host.Step();
        Add<Image>("Seen", canvas.Transform, new Rect(0, 0, 100, 100));

        var hits = EventSystem.RaycastAll(new Vector2(50, 50));
        Assert.Equal("Seen", Assert.Single(hits).GameObject!.Name);
        Assert.Equal(camera, hits[0].EventCamera);
        Assert.Empty(HitsAt(150, 150));
    }
}
