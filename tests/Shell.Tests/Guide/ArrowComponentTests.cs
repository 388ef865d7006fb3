/*
 * Builds a canvas with a stretched reference layer and holder for each test, then has Bubble
 * create an ArrowComponent wired to a background image and a pointer image. Those two are siblings
 * under the holder, not children of each other, so the component has to keep them together itself.
 * Tests choose a side with SetArrowPos, move the bubble with MoveToPoint and measure the result
 * with Tip. Tip answers in the reference layer's space, the same space as the points given to
 * MoveToPoint, so the two can be compared directly.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Shell.Tests.Guide;

/// <summary>
/// The guide bubble (300 x 120) with its pointer (40 wide, 30 long) on a canvas with a "ReferenceLayer": the side
/// the pointer goes on, how it is turned, and that the tip lands on the point asked for.
/// </summary>
public sealed class ArrowComponentTests : IDisposable
{
    private static readonly Vector2 ArrowSize = new(40, 30);
    private readonly HostScope _scope = new(renderer: new HeadlessRenderBackend(720, 1280));
    private readonly RectTransform _layer;
    private readonly RectTransform _holder;

    public ArrowComponentTests()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _layer = SceneObject.CreateUI(NormalUISetting.ReferenceLayerName).RectTransform!;
        _layer.SetParent(canvas.Transform, worldPositionStays: false);
        _layer.Stretch();
        _holder = SceneObject.CreateUI("Guide").RectTransform!;
        _holder.SetParent(_layer, worldPositionStays: false);
        _holder.Stretch();
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    private ArrowComponent Bubble(bool defaults = true, bool preset = false, Vector2? bubblePivot = null)
    {
        var root = SceneObject.CreateUI("Bubble");
        root.Transform.SetParent(_holder, worldPositionStays: false);
        root.RectTransform!.Stretch();
        var bg = SceneObject.CreateUI("WhiteBg");
        bg.Transform.SetParent(_holder, worldPositionStays: false);
        bg.RectTransform!.SizeDelta = new Vector2(300, 120);
        bg.RectTransform.Pivot = bubblePivot ?? new Vector2(0.5f, 0.5f);
        var arrow = SceneObject.CreateUI("Arrow");
        arrow.Transform.SetParent(_holder, worldPositionStays: false);
        arrow.RectTransform!.SizeDelta = ArrowSize;
        if (preset)
        {
            // Half the bubble's 120 plus half the pointer's 30 is 75, so the pointer's top edge
            // touches the bubble's bottom edge.
            arrow.RectTransform.AnchoredPosition = new Vector2(0, -75);
            arrow.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        }
        // The object stays inactive while its fields are filled in, so activation finds the images
        // and flags already set. The test of a new bubble relies on this: it expects a placed
        // pointer without calling SetArrowPos.
        root.SetActive(false);
        var component = root.AddComponent<ArrowComponent>();
        component.WhiteBg = bg.AddComponent<Image>();
        component.Arrow = arrow.AddComponent<Image>();
        component.OffsetUseDefault = defaults;
        component.DefaultArrow = defaults;
        component.PresetArrow = preset;
        root.SetActive(true);
        return component;
    }

    /// <summary>Where the pointer's tip (the middle of its bottom edge, as the artwork points) is, in the reference layer's space.</summary>
    private Vector2 Tip(ArrowComponent bubble)
    {
        // Rect is measured from the pivot, so X plus half the width, at Y, is the middle of the
        // bottom edge for whatever pivot the component has set. Going through world space then
        // accounts for the pointer's rotation.
        var rect = bubble.Arrow!.RectTransform;
        var r = rect.Rect;
        var world = rect.TransformPoint(new Vector3(r.X + r.Width / 2, r.Y, 0));
        var local = _layer.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The signed form lets a left turn compare as -90 instead of 270.
    /// </summary>
    private static float RotationOf(ArrowComponent bubble) => EulerAngles.Signed(EulerAngles.FromQuaternion(bubble.Arrow!.RectTransform.LocalRotation).Z);

    [Fact]
    public void A_new_bubble_with_the_defaults_shows_its_pointer_on_side_0_turned_left_with_its_pivot_at_15_118()
    {
        var bubble = Bubble();
        Assert.Equal((15f, 18f, 15f, 18f), (bubble.BgLeftOffset, bubble.BgUpOffset, bubble.BgRightOffset, bubble.BgDownOffset));
        Assert.Equal(0, bubble.arrowDir);
        Assert.Equal(-90, RotationOf(bubble), 2);
        Assert.Same(_holder, bubble.Arrow!.Transform.Parent);
        // Local zero is the pivot, so this is the pivot's place in the world.
        var pivotWorld = bubble.Arrow.RectTransform.TransformPoint(Vector3.Zero);
        var bg = bubble.WhiteBg!.RectTransform;
        // Taking away the rectangle's X and Y measures from the bubble's lower left corner: 15 in
        // from the left, and 118 up, which is 2 under the top edge of the 120 high bubble.
        var fromCorner = bg.InverseTransformPoint(pivotWorld) - new Vector3(bg.Rect.X, bg.Rect.Y, 0);
        Assert.Equal(15, fromCorner.X, 2);
        Assert.Equal(118, fromCorner.Y, 2);
    }

    [Theory]
    [InlineData(0, -90, 100)]
    [InlineData(1, 180, 60)]
    [InlineData(2, 90, 30)]
    [InlineData(3, 0, 120)]
    public void On_each_side_the_pointer_is_turned_outwards_and_moving_to_a_point_puts_its_tip_there(int dir, float rotation, float offset)
    {
        var bubble = Bubble();
        bubble.SetArrowPos(dir, offset);
        Assert.Equal(dir, bubble.arrowDir);
        Assert.Equal(rotation, RotationOf(bubble), 2);
        // The tip points away from the bubble: it lies outside the bubble's rectangle.
        var bg = bubble.WhiteBg!.RectTransform;
        // Tip is in the layer's space, so it goes back to world and then into the bubble's own
        // space, where Rect can be tested.
        var tipInBubble = bg.InverseTransformPoint(_layer.TransformPoint(new Vector3(Tip(bubble), 0)));
        Assert.False(bg.Rect.Contains(new Vector2(tipInBubble.X, tipInBubble.Y)), $"the tip {tipInBubble} is inside the bubble");

        // The second point is reached from where the first move left the bubble, so an error that
        // builds up over moves would show.
        foreach (var point in new[] { new Vector2(-120, 300), new Vector2(200, -410) })
        {
            bubble.MoveToPoint(point);
            var tip = Tip(bubble);
            Assert.True(Vector2.Distance(point, tip) < 0.05f, $"side {dir}: the tip is at {tip}, not at {point}");
            // Both images must still be children of the holder after a move.
            Assert.Same(_holder, bubble.WhiteBg.Transform.Parent);
            Assert.Same(_holder, bubble.Arrow!.Transform.Parent);
        }
    }

    /// <summary>
    /// Pivot (0, 1) is the top left corner, 150 left of and 60 above the bubble's middle. A move
    /// that took the pivot for the middle would miss the point by that much.
    /// </summary>
    [Fact]
    public void A_bubble_whose_pivot_is_not_its_middle_still_lands_the_tip_on_the_point()
    {
        var bubble = Bubble(bubblePivot: new Vector2(0, 1));
        bubble.SetArrowPos(2, 40);
        bubble.MoveToPoint(new Vector2(50, 60));
        Assert.True(Vector2.Distance(new Vector2(50, 60), Tip(bubble)) < 0.05f, $"the tip is at {Tip(bubble)}");
    }

    [Fact]
    public void A_preset_pointer_is_not_moved_by_SetArrowPos_and_an_unknown_side_is_recorded_but_not_placed()
    {
        var preset = Bubble(defaults: false, preset: true);
        var before = preset.Arrow!.RectTransform.AnchoredPosition;
        preset.SetArrowPos(2, 50);
        Assert.Equal(before, preset.Arrow.RectTransform.AnchoredPosition);
        // The side is not recorded either: a preset pointer ignores the whole call, whereas the
        // unknown side 7 below is stored and only the placing is skipped.
        Assert.Equal(0, preset.arrowDir);
        // The template put the pointer under the bubble's middle, pointing down: the tip lands on the point.
        preset.MoveToPoint(new Vector2(30, -40));
        // The preset tip starts 90 below the bubble's middle: 75 to the pointer's centre and 15
        // more to its bottom edge.
        Assert.True(Vector2.Distance(new Vector2(30, -40), Tip(preset)) < 0.05f, $"the preset tip is at {Tip(preset)}");

        var bubble = Bubble();
        var world = bubble.Arrow!.Transform.Position;
        bubble.SetArrowPos(7, 10);
        Assert.Equal(7, bubble.arrowDir);
        Assert.Equal(world, bubble.Arrow.Transform.Position);
    }
}
