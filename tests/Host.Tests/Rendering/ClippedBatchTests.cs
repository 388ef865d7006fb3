using Halyard.Host.Assets;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

/// <summary>Batching counts a clipped item where it can show: inside its clip, not where its mesh reaches beyond.</summary>
public sealed class ClippedBatchTests : UIFixture
{
    [Fact]
    public void Items_under_the_part_of_a_clipped_image_outside_its_clip_still_share_a_draw_call()
    {
        var canvas = NewCanvas("ui");
        var atlas = new Texture2D(8, 8);
        var first = Add<Image>("first", canvas.Transform, new Rect(300, 200, 40, 40));
        first.Sprite = Sprite.FromTexture(atlas);
        // A map-sized picture clipped to a small view in the corner: its mesh covers the whole screen.
        var view = Add<RectMask2D>("view", canvas.Transform, new Rect(0, 0, 100, 100));
        var map = Add<RawImage>("map", view.Transform, new Rect(-2000, -2000, 4400, 4400));
        map.Texture = new Texture2D(8, 8);
        var second = Add<Image>("second", canvas.Transform, new Rect(300, 250, 40, 40));
        second.Sprite = Sprite.FromTexture(atlas);
        Host.Step();

        Assert.Equal(new[] { "first", "map", "second" }, Frame.SourceNames());
        var order = Frame.BatchItems.ToArray().Select(i => Frame[i].Source.Name).ToList();
        Assert.Equal(1, Math.Abs(order.IndexOf("first") - order.IndexOf("second")));
        Assert.Equal(2, Frame.Batches.Count);

        // Inside the view the picture covers what follows it there, which keeps its place above it.
        var third = Add<Image>("third", canvas.Transform, new Rect(20, 20, 40, 40));
        third.Sprite = Sprite.FromTexture(atlas);
        Host.Step();
        order = Frame.BatchItems.ToArray().Select(i => Frame[i].Source.Name).ToList();
        Assert.True(order.IndexOf("third") > order.IndexOf("map"));
    }
}
