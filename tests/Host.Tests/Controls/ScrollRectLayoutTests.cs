/*
 * Covers a scroll position set in the same frame in which the content gets its layout components.
 * No frame is stepped, so the setter itself has to bring the layout up to date before it can place
 * the content.
 */
using System.Numerics;
using Halyard.Host.Tests.Events;
using Halyard.Host.UI;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.Tests.Controls;

public sealed class ScrollRectLayoutTests : PointerFixture
{
    [Fact]
    public void Content_sized_by_layout_is_laid_out_before_the_first_position_is_set()
    {
        var canvas = NewRaycastCanvas("Root");
        var view = Add<ScrollRect>("View", canvas.Transform, new Rect(0, 0, 200, 100));
        var content = SceneObject.CreateUI("Content").RectTransform!;
        content.SetParent(view.Transform, worldPositionStays: false);
        (content.AnchorMin, content.AnchorMax, content.Pivot, content.SizeDelta) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero);
        content.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 500;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = content;
        view.Horizontal = false;

        // Position 0 is the bottom: 500 of content less 100 of view moves it up by 400.
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(500, content.Rect.Height);
        Assert.Equal(400, content.AnchoredPosition.Y, 0.01f);
    }
}
