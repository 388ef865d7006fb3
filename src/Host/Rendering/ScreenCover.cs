namespace Halyard.Host.Rendering;

/// <summary>
/// The item that fills the whole screen with one opaque colour before anything else is drawn on it (the water
/// under a map's tiles). A painter clears the screen to that colour and leaves the item out, instead of filling
/// every pixel a second time: what a software rasteriser or a phone's GPU spends a frame on is pixels filled.
/// </summary>
public static class ScreenCover
{
    /// <summary>
    /// Whether the first item the screen's first pass draws is such a fill: a plain-colour rectangle, opaque,
    /// unclipped, outside any mask, covering the screen. <paramref name="orderIndex"/> is its place in
    /// <see cref="DrawList.BatchItems"/>.
    /// </summary>
    public static bool TryFind(DrawList list, out int orderIndex, out Color32 color)
    {
        (orderIndex, color) = (-1, default);
        foreach (var pass in list.Passes)
        {
            if (pass.Target is not null) continue;
            if (pass.BatchCount == 0) return false;
            var batch = list.Batches[pass.BatchStart];
            if (batch.Texture is not null || batch.Material is not null || batch.Stencil.IsActive) return false;
            var screen = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight);
            if (batch.Clip is { } clip && !Covers(clip, screen)) return false;
            var at = list.BatchItems[batch.ItemStart];
            if (!IsOpaqueRectangle(list[at], screen, out color)) return false;
            orderIndex = batch.ItemStart;
            return true;
        }
        return false;
    }

    /// <summary>Four corners of one colour, in two triangles that meet along a diagonal, reaching past the screen on every side.</summary>
    private static bool IsOpaqueRectangle(in DrawItem item, Rect screen, out Color32 color)
    {
        color = default;
        var vertices = item.VertexSpan;
        var indices = item.IndexSpan;
        if (vertices.Length != 4 || indices.Length != 6 || !Covers(item.Bounds, screen)) return false;
        color = vertices[0].Color;
        if (color.A != 255) return false;
        var corners = 0;
        foreach (var v in vertices)
        {
            if (v.Color != color) return false;
            var onLeft = v.Position.X == item.Bounds.X;
            var onTop = v.Position.Y == item.Bounds.Y;
            if (!onLeft && v.Position.X != item.Bounds.XMax || !onTop && v.Position.Y != item.Bounds.YMax) return false;
            corners |= 1 << ((onLeft ? 0 : 1) + (onTop ? 0 : 2));
        }
        if (corners != 0b1111) return false;
        // Two whole triangles sharing exactly two corners, and those lie across from each other.
        if (indices[0] == indices[1] || indices[1] == indices[2] || indices[0] == indices[2]
            || indices[3] == indices[4] || indices[4] == indices[5] || indices[3] == indices[5]) return false;
        int shared = 0, sharedMask = 0;
        for (var i = 0; i < 3; i++)
            for (var j = 3; j < 6; j++)
                if (indices[i] == indices[j]) { shared++; sharedMask |= 1 << indices[i]; }
        if (shared != 2) return false;
        var (a, b) = (System.Numerics.BitOperations.TrailingZeroCount(sharedMask), 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)sharedMask));
        return vertices[a].Position.X != vertices[b].Position.X && vertices[a].Position.Y != vertices[b].Position.Y;
    }

    private static bool Covers(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;
}
