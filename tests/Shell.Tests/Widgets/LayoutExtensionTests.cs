/*
 * Checks the layout helpers on a 40 x 30 rectangle inside a 400 x 300 parent, both built anew for
 * each test, and then the small setters for text, names, activity, sliders and positions. The
 * parent is centred on the origin, so its edges lie at x = -200 and 200 and y = -150 and 150, and
 * the expected rectangles follow from these numbers. Messages are read back from the shell scope,
 * whose lists grow during a test, so checks that nothing was logged come before the call that
 * logs.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;
using Vantor;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Shell.Tests.Widgets;

public sealed class LayoutExtensionTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private readonly RectTransform _parent;
    private readonly RectTransform _rect;

    public LayoutExtensionTests()
    {
        _parent = SceneObject.CreateUI("parent").RectTransform!;
        _parent.SizeDelta = new Vector2(400, 300);
        _rect = SceneObject.CreateUI("rect").RectTransform!;
        _rect.SetParent(_parent, false);
        _rect.SizeDelta = new Vector2(40, 30);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each row holds a preset, its minimum anchor and its maximum anchor as x, y with y pointing
    /// up. Equal anchors pin the rectangle to a point; different ones stretch it on that axis.
    /// BottomStretch is left out because it does not set anchors, and it has its own test below.
    /// </summary>
    public static TheoryData<AnchorPresets, float[], float[]> Anchors => new()
    {
        { AnchorPresets.TopLeft, [0, 1], [0, 1] }, { AnchorPresets.TopCenter, [0.5f, 1], [0.5f, 1] }, { AnchorPresets.TopRight, [1, 1], [1, 1] },
        { AnchorPresets.MiddleLeft, [0, 0.5f], [0, 0.5f] }, { AnchorPresets.MiddleCenter, [0.5f, 0.5f], [0.5f, 0.5f] }, { AnchorPresets.MiddleRight, [1, 0.5f], [1, 0.5f] },
        { AnchorPresets.BottomLeft, [0, 0], [0, 0] }, { AnchorPresets.BottomCenter, [0.5f, 0], [0.5f, 0] }, { AnchorPresets.BottomRight, [1, 0], [1, 0] },
        { AnchorPresets.VertStretchLeft, [0, 0], [0, 1] }, { AnchorPresets.VertStretchRight, [1, 0], [1, 1] }, { AnchorPresets.VertStretchCenter, [0.5f, 0], [0.5f, 1] },
        { AnchorPresets.HorStretchTop, [0, 1], [1, 1] }, { AnchorPresets.HorStretchMiddle, [0, 0.5f], [1, 0.5f] }, { AnchorPresets.HorStretchBottom, [0, 0], [1, 0] },
        { AnchorPresets.StretchAll, [0, 0], [1, 1] },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Every_anchor_preset_sets_its_anchors_and_the_offset_first(AnchorPresets preset, float[] min, float[] max)
    {
        _rect.SetAnchor(preset, 7, -3);
        Assert.Equal((new Vector2(min[0], min[1]), new Vector2(max[0], max[1])), (_rect.AnchorMin, _rect.AnchorMax));
        Assert.Equal(new Vector2(7, -3), _rect.AnchoredPosition);
        // The preset's name decides the expectation. A point preset such as TopLeft has the same
        // name in the other enum and must be read back from the anchors. A stretched one such as
        // StretchAll does not parse, and no point fits its anchors, so the read must throw.
        // BottomStretch exists in both enums and is kept out by hand.
        if (Enum.TryParse<NoStrechAnchorPresets>(preset.ToString(), out var point) && point != NoStrechAnchorPresets.BottomStretch)
            Assert.Equal(point, _rect.GetNoStrechAnchor());
        else
            Assert.Equal("判断不出物体的rect类型", Assert.Throws<InvalidOperationException>(() => _rect.GetNoStrechAnchor()).Message);
    }

    [Theory]
    [InlineData(PivotPresets.TopLeft, 0, 1)]
    [InlineData(PivotPresets.TopCenter, 0.5f, 1)]
    [InlineData(PivotPresets.TopRight, 1, 1)]
    [InlineData(PivotPresets.MiddleLeft, 0, 0.5f)]
    [InlineData(PivotPresets.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(PivotPresets.MiddleRight, 1, 0.5f)]
    [InlineData(PivotPresets.BottomLeft, 0, 0)]
    [InlineData(PivotPresets.BottomCenter, 0.5f, 0)]
    [InlineData(PivotPresets.BottomRight, 1, 0)]
    public void Every_pivot_preset_sets_its_pivot(PivotPresets preset, float x, float y)
    {
        _rect.SetPivot(preset);
        Assert.Equal(new Vector2(x, y), _rect.Pivot);
    }

    [Fact]
    public void Bottom_stretch_only_moves_the_rectangle_and_unknown_pivots_change_nothing()
    {
        // Starts from anchors at (0, 1) so that the next call can be seen to leave them there and
        // write only the position.
        _rect.SetAnchor(AnchorPresets.TopLeft);
        _rect.SetAnchor(AnchorPresets.BottomStretch, 5, 6);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, 6)), (_rect.AnchorMin, _rect.AnchorMax, _rect.AnchoredPosition));
        // Without an offset argument this moves the anchors and keeps the position (5, 6) from the
        // call before.
        _rect.SetNoStrechAnchor(NoStrechAnchorPresets.BottomRight);
        Assert.Equal((new Vector2(1, 0), new Vector2(5, 6)), (_rect.AnchorMin, _rect.AnchoredPosition));
        // 42 matches no preset. Nothing has set the pivot before this, so it must still be the
        // centre it started with.
        _rect.SetPivot((PivotPresets)42);
        Assert.Equal(new Vector2(0.5f, 0.5f), _rect.Pivot);
    }

    [Fact]
    public void Stretch_presets_place_the_rectangle_with_their_insets()
    {
        // With all insets zero the rectangle takes the parent's full size, and its centre pivot
        // puts the lower-left corner at (-200, -150).
        _rect.SetStrechAnchor(PivotPresets.MiddleCenter, StrechAnchorPresets.StretchAll, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Rect(-200, -150, 400, 300), _rect.Rect);
        Assert.Equal(Vector3.Zero, _rect.LocalPosition);

        // Only x is stretched: the width is 400 - 20 - 30 = 350, while the height of 50 is taken
        // from the size argument. The uneven insets move the centre by (20 - 30) / 2 = -5.
        _rect.SetStrechAnchor(PivotPresets.TopCenter, StrechAnchorPresets.HorStretchTop, new Vector2(0, -10), new Vector2(0, 50), new Vector2(20, 0), new Vector2(30, 0));
        Assert.Equal(new Vector2(350, 50), _rect.Rect.Size);
        Assert.Equal(new Vector2(-5, 0), _rect.AnchoredPosition);

        // Only y is stretched here: the height is 300 - 10 - 20 = 270 and the width is the given
        // 60.
        _rect.SetStrechAnchor(PivotPresets.MiddleLeft, StrechAnchorPresets.VertStretchLeft, Vector2.Zero, new Vector2(60, 0), new Vector2(0, 10), new Vector2(0, 20));
        Assert.Equal(new Vector2(60, 270), _rect.Rect.Size);

        // Anchors that meet in one point have no insets, so position and size are stored just as
        // given.
        _rect.SetNoStrechAnchorPositionSize(PivotPresets.BottomLeft, NoStrechAnchorPresets.BottomLeft, new Vector2(3, 4), new Vector2(10, 20));
        Assert.Equal((Vector2.Zero, new Vector2(3, 4), new Vector2(10, 20)), (_rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta));
    }

    /// <summary>
    /// A corner type keeps the 40 x 30 size and touches the parent's corner: TopLeft has its lower
    /// edge at 150 - 30 = 120, and TopRight its left edge at 200 - 40 = 160.
    /// </summary>
    [Theory]
    [InlineData(AnchorType.TopLeft, -200, 120, 40, 30)]
    [InlineData(AnchorType.TopRight, 160, 120, 40, 30)]
    [InlineData(AnchorType.Stretch, -200, -150, 400, 300)]
    [InlineData(AnchorType.StretchTop, -200, 150, 400, 0)] // both vertical anchors at the top, and the bottom edge call left no height
    public void Corner_and_stretch_anchor_types_place_the_rectangle_in_its_parent(AnchorType type, float x, float y, float width, float height)
    {
        RectTransformEx.SetAnchor(_rect, type);
        // Corners 0 and 2 are the lower-left and upper-right ones, so they serve as minimum and
        // maximum. The parent sits at the origin, so world coordinates can be compared with its
        // edges directly.
        var corners = _rect.GetWorldCorners();
        Assert.Equal(new Rect(x, y, width, height), Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y)));
    }

    [Fact]
    public void An_unknown_anchor_type_is_logged_and_changes_nothing()
    {
        // Takes all five layout values, because an unknown type that fell through to one of the
        // cases could change any of them.
        var before = (_rect.AnchorMin, _rect.AnchorMax, _rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta);
        RectTransformEx.SetAnchor(_rect, (AnchorType)5);
        Assert.Equal(before, (_rect.AnchorMin, _rect.AnchorMax, _rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta));
        Assert.Contains("未知的锚点类型", _scope.Infos);
        // A null rectangle must be accepted without an exception; no other result is checked.
        RectTransformEx.SetAnchor(null, AnchorType.Stretch);
    }

    [Fact]
    public void Text_and_object_writes_happen_only_on_a_change()
    {
        var button = SceneObject.CreateUI("button");
        var label = SceneObject.CreateUI("Text");
        label.Transform.SetParent(button.Transform, false);
        var text = label.AddComponent<Text>();
        text.Font = Font.BuiltIn("Arial.ttf");
        // The button has no Text of its own, so the write has to reach the one on its child.
        button.SetText("确定");
        Assert.Equal("确定", text.Content);
        var generator = text.CachedTextGenerator;
        var lines = generator.LineCount;
        text.SetText("确定");
        Assert.Equal(lines, text.CachedTextGenerator.LineCount);

        // The object's name is part of the message, which is why the expected text contains "no
        // text".
        new SceneObject("no text").SetText("x");
        Assert.Contains(_scope.Errors, e => e.StartsWith("SetText failed ,no text not find text", StringComparison.Ordinal));
        ((Text?)null).SetText("x");
        Assert.Contains(_scope.Errors, e => e.StartsWith("SetText failed ,text is null", StringComparison.Ordinal));

        button.SetName("renamed");
        button.SetActiveX(false);
        Assert.Equal(("renamed", false), (button.Name, button.ActiveSelf));
        text.SetActive(false);
        Assert.False(label.ActiveSelf);
        Assert.False(label.Transform.IsActive());
        Assert.Same(label.RectTransform, label.Transform.rectTransform());
        Assert.Null(((Transform?)null).rectTransform());
    }

    /// <summary>
    /// The arguments are the start value, the value written, the value shown afterwards and the
    /// number of change events. The rows place the tolerance between 1e-12 and 1e-10. Neighbouring
    /// floats near 1 are about 1e-7 apart, so for ordinary slider values any real difference counts
    /// as a change.
    /// </summary>
    [Theory]
    [InlineData(0f, 1e-12f, 0f, 0)]      // rounding noise is not a new value
    [InlineData(1e-12f, 0f, 1e-12f, 0)]
    [InlineData(0f, 1e-10f, 1e-10f, 1)]  // just above the tolerance is written and reported
    [InlineData(0.5f, 0.5f, 0.5f, 0)]
    [InlineData(0.5f, 0.25f, 0.25f, 1)]
    public void A_slider_value_is_written_only_when_it_differs_beyond_the_tolerance(float start, float value, float shown, int changes)
    {
        var slider = SceneObject.CreateUI("slider").AddComponent<Slider>();
        // Set before the listener is added, so that the start value is not counted as a change.
        slider.Value = start;
        var reported = 0;
        slider.OnValueChanged.AddListener(_ => reported++);
        slider.SetValue(value);
        Assert.Equal((shown, changes), (slider.Value, reported));
    }

    [Fact]
    public void A_missing_slider_is_reported_only_when_asked()
    {
        ((Slider?)null).SetValue(1, riase_error: false);
        // The silent call has to come first: after the reporting one, the list would hold the very
        // message that must be absent here.
        Assert.DoesNotContain(_scope.Errors, e => e.StartsWith("SetValue failed", StringComparison.Ordinal));
        ((Slider?)null).SetValue(1);
        Assert.Contains(_scope.Errors, e => e.StartsWith("SetValue failed ,go is null", StringComparison.Ordinal));
    }

    [Fact]
    public void One_component_setters_keep_the_others()
    {
        // Each setter reads the current vector and replaces one component. Width and x are written
        // first, so they would be lost if the height or y setter reset the rest.
        _rect.SetWidth(11);
        _rect.SetHeight(12);
        _rect.SetRectPositionX(3);
        _rect.SetRectPositionY(4);
        Assert.Equal((new Vector2(11, 12), new Vector3(3, 4, 0)), (_rect.SizeDelta, _rect.AnchoredPosition3D));
        var t = new SceneObject("t").Transform;
        t.SetParent(_parent, false);
        t.SetLocalPositionX(1);
        t.SetLocalPositionY(2);
        t.SetLocalPositionZ(3);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        // Sets x in world space; the local y of 2 from the earlier call must survive.
        t.SetPositionX(10);
        Assert.Equal((10f, 2f), (t.GetPositionX(), t.GetLocalPositionY()));
        t.SetLocalScaleZero();
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).ToVector2());
    }
}
