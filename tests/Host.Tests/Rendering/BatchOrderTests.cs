using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Host.Tests.Rendering;

/// <summary>
/// The batcher over frames of moving items, held to what the picture needs: every pair of overlapping items is
/// drawn in the items' own order, nothing crosses a stencil write, and each draw call holds items of one state.
/// A fresh pass is also held to the fewest depths (the plain overlap rule worked out pair by pair).
/// </summary>
public sealed class BatchOrderTests
{
    private static readonly Texture2D[] States = [new(1, 1), new(1, 1), new(1, 1)];
    private static readonly Texture2D[] Sources = Enumerable.Range(0, 64).Select(_ => new Texture2D(1, 1)).ToArray();

    private readonly record struct Placed(float X, float Y, float Size, int State, bool Wall = false, Rect? Clip = null);

    private static DrawItem Item(int index, Placed s) => new(Sources[index], States[s.State], null, s.Clip,
        s.Wall ? StencilState.MaskWrite(1, showGraphic: true) : StencilState.None, new DrawMesh(), new Rect(s.X, s.Y, s.Size, s.Size));

    /// <summary>Frame after frame: the crowd keeps still, creeps without changing what it overlaps, or scatters.</summary>
    public static TheoryData<string, int, float> Movements => new()
    {
        { "held still", 1, 0 },
        { "creeping inside its overlaps", 2, 0.01f },
        { "a crowd of markers drifting apart and back", 3, 6 },
        { "scattered across cells", 4, 300 },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void Every_frame_draws_overlapping_items_in_their_order(string what, int seed, float step)
    {
        var random = new Random(seed);
        var batcher = new DrawBatcher();
        var placed = Enumerable.Range(0, 60).Select(i => new Placed(random.Next(0, 400), random.Next(0, 400), random.Next(10, 200),
            random.Next(States.Length), Wall: i == 40, Clip: i % 9 == 0 ? new Rect(0, 0, 150, 150) : null)).ToArray();
        for (var frame = 0; frame < 30; frame++)
        {
            // More than a few move each frame, but not all: a march's markers among a still map.
            for (var i = 0; i < placed.Length; i += 1 + frame % 3)
                placed[i] = placed[i] with { X = placed[i].X + step * (random.NextSingle() - 0.5f), Y = placed[i].Y + step * (random.NextSingle() - 0.5f) };
            var items = placed.Select((s, i) => Item(i, s)).ToArray();
            batcher.Begin();
            batcher.Batch(items, 0, items.Length);
            AssertPicture(items, batcher, $"{what}, frame {frame}");
            if (frame == 0) Assert.Equal(FewestDepthOrder(items), batcher.Order.ToArray());
        }
    }

    [Fact]
    public void A_crowd_that_moves_within_what_it_overlaps_keeps_its_order_and_one_stepping_onto_another_goes_under_it()
    {
        var batcher = new DrawBatcher();
        // Two atlases in turn along a crowd of overlapping markers, then one marker of the first atlas apart.
        var placed = Enumerable.Range(0, 40).Select(i => new Placed(i * 2, 0, 30, i % 2)).Append(new Placed(600, 600, 20, 0)).ToArray();
        int[] Frame()
        {
            var items = placed.Select((s, i) => Item(i, s)).ToArray();
            batcher.Begin();
            batcher.Batch(items, 0, items.Length);
            AssertPicture(items, batcher, "crowd");
            return batcher.Order.ToArray();
        }
        var first = Frame();
        Assert.Equal(40, batcher.Batches.Count); // the crowd alternates; the lone marker joins the first draw call
        for (var i = 0; i < 40; i++) placed[i] = placed[i] with { X = placed[i].X + 0.5f };
        Assert.Equal(first, Frame());
        // One of the crowd steps onto the lone marker, which shared the first draw call: that one now waits for it.
        placed[1] = placed[1] with { X = 600, Y = 600 };
        var order = Frame();
        Assert.True(Array.IndexOf(order, 40) > Array.IndexOf(order, 1));
    }

    private static void AssertPicture(DrawItem[] items, DrawBatcher batcher, string what)
    {
        var order = batcher.Order.ToArray();
        Assert.Equal(Enumerable.Range(0, items.Length), order.Order());
        var position = new int[items.Length];
        for (var p = 0; p < order.Length; p++) position[order[p]] = p;
        var walls = Enumerable.Range(0, items.Length).Where(i => items[i].Stencil.WriteMask != 0).ToArray();
        for (var k = 0; k < items.Length; k++)
            for (var j = 0; j < k; j++)
            {
                var wall = walls.Any(w => j <= w && w <= k);
                if ((wall || Shown(items[j]).Overlaps(Shown(items[k]))) && position[j] > position[k])
                    Assert.Fail($"{what}: item {k} is drawn before item {j} it covers");
            }
        var covered = 0;
        foreach (var batch in batcher.Batches)
        {
            Assert.Equal(covered, batch.ItemStart);
            for (var p = batch.ItemStart; p < batch.ItemStart + batch.ItemCount; p++)
                Assert.Same(batch.Texture, items[order[p]].Texture);
            covered += batch.ItemCount;
        }
        Assert.Equal(items.Length, covered);
    }

    private static Rect Shown(in DrawItem item) => item.Clip is { } clip ? item.Bounds.Intersect(clip) : item.Bounds;

    /// <summary>Each item one above the deepest earlier item it overlaps in another state (texture, clip, stencil), level with one in its own; walls between.</summary>
    private static int[] FewestDepthOrder(DrawItem[] items)
    {
        var depth = new int[items.Length];
        var floor = 0;
        var segment = 0;
        for (var k = 0; k < items.Length; k++)
        {
            if (items[k].Stencil.WriteMask != 0)
            {
                depth[k] = Math.Max(floor, Enumerable.Range(segment, k - segment).Select(j => depth[j] + 1).DefaultIfEmpty(0).Max());
                floor = depth[k] + 1;
                segment = k + 1;
                continue;
            }
            depth[k] = floor;
            for (var j = segment; j < k; j++)
                if (Shown(items[j]).Overlaps(Shown(items[k])))
                    depth[k] = Math.Max(depth[k], depth[j] + (items[j].SharesStateWith(items[k]) ? 0 : 1));
        }
        var firstOfState = Enumerable.Range(0, items.Length).Select(k => Enumerable.Range(0, k + 1).First(j => items[j].SharesStateWith(items[k]))).ToArray();
        return Enumerable.Range(0, items.Length).OrderBy(k => depth[k]).ThenBy(k => firstOfState[k]).ThenBy(k => k).ToArray();
    }
}
