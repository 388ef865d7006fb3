using System.Numerics;

namespace Halyard.Host.UI;

/// <summary>
/// The meshes of images, in local space: one quad, nine slices around a border, or the part of a quad a fill
/// amount uncovers. Texture coordinates are given with v up (uvMin is the bottom-left of the sprite).
/// </summary>
internal static class ImageMesh
{
    public static void Simple(VertexHelper mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        mesh.AddQuad(
            new UIVertex(new Vector3(rect.X, rect.Y, 0), color, uvMin),
            new UIVertex(new Vector3(rect.X, rect.YMax, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(rect.XMax, rect.YMax, 0), color, uvMax),
            new UIVertex(new Vector3(rect.XMax, rect.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));

    /// <param name="border">Left, bottom, right, top in local units; shrunk evenly when the rectangle is too small for it.</param>
    /// <param name="innerUvMin">Texture coordinates of the sprite's inner corner at the border's bottom-left.</param>
    public static void Sliced(VertexHelper mesh, Rect rect, Vector4 border, Vector2 uvMin, Vector2 innerUvMin, Vector2 innerUvMax,
        Vector2 uvMax, bool fillCenter, Color32 color)
    {
        var horizontal = border.X + border.Z;
        var vertical = border.Y + border.W;
        if (horizontal > rect.Width && horizontal > 0) { var f = rect.Width / horizontal; border.X *= f; border.Z *= f; }
        if (vertical > rect.Height && vertical > 0) { var f = rect.Height / vertical; border.Y *= f; border.W *= f; }
        Span<float> xs = [rect.X, rect.X + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [uvMin.X, innerUvMin.X, innerUvMax.X, uvMax.X];
        Span<float> vs = [uvMin.Y, innerUvMin.Y, innerUvMax.Y, uvMax.Y];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1) continue;
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                Simple(mesh, Rect.FromMinMax(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1])),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
            }
    }

    public static void Filled(VertexHelper mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color,
        FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                var axis = method == FillMethod.Horizontal ? 0 : 1;
                var (from, to) = origin == 1 ? (1 - amount, 1f) : (0f, amount);
                var lo = axis == 0 ? new Vector2(from, 0) : new Vector2(0, from);
                var hi = axis == 0 ? new Vector2(to, 1) : new Vector2(1, to);
                Simple(mesh, Rect.FromMinMax(Lerp(rect, lo), Lerp(rect, hi)), Vector2.Lerp(uvMin, uvMax, lo), Vector2.Lerp(uvMin, uvMax, hi), color);
                break;
            default:
                Radial(mesh, rect, uvMin, uvMax, color, method, origin & 3, amount, clockwise);
                break;
        }
    }

    /// <summary>
    /// A fan from the fill's centre (a corner, an edge's middle or the centre) over the rectangle's outline,
    /// from the start direction through amount × (90, 180 or 360) degrees.
    /// </summary>
    private static void Radial(VertexHelper mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color,
        FillMethod method, int origin, float amount, bool clockwise)
    {
        var (centre, clockwiseStart, sweep) = method switch
        {
            FillMethod.Radial90 => (Radial90Corners[origin], Radial90Starts[origin], 90f),
            FillMethod.Radial180 => (EdgeMiddles[origin], Radial180Starts[origin], 180f),
            _ => (new Vector2(0.5f, 0.5f), EdgeAngles[origin], 360f),
        };
        var total = sweep * amount;
        // Angles in degrees, counter-clockwise from +x; a clockwise fill runs from its start downwards.
        var start = clockwise ? clockwiseStart - total : clockwiseStart - sweep;
        var end = clockwise ? clockwiseStart : clockwiseStart - sweep + total;
        var first = mesh.CurrentVertCount;
        mesh.AddVert(Vertex(rect, uvMin, uvMax, color, centre));
        mesh.AddVert(Vertex(rect, uvMin, uvMax, color, OnOutline(centre, start)));
        // The square's corners the sweep passes, in angle order, so the fan follows the outline.
        Span<float> corners = stackalloc float[4];
        var count = 0;
        foreach (var corner in UnitCorners)
        {
            if (Vector2.DistanceSquared(corner, centre) < 1e-8f) continue;
            var angle = MathF.Atan2(corner.Y - centre.Y, corner.X - centre.X) * 180 / MathF.PI;
            while (angle <= start) angle += 360;
            while (angle - 360 > start) angle -= 360;
            if (angle < end) corners[count++] = angle;
        }
        corners[..count].Sort();
        var previous = first + 1;
        foreach (var angle in corners[..count])
        {
            mesh.AddVert(Vertex(rect, uvMin, uvMax, color, OnOutline(centre, angle)));
            mesh.AddTriangle(first, previous, previous + 1);
            previous++;
        }
        mesh.AddVert(Vertex(rect, uvMin, uvMax, color, OnOutline(centre, end)));
        mesh.AddTriangle(first, previous, previous + 1);
    }

    private static readonly Vector2[] UnitCorners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    private static readonly Vector2[] Radial90Corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    private static readonly float[] Radial90Starts = [90, 0, -90, 180];
    private static readonly Vector2[] EdgeMiddles = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
    private static readonly float[] Radial180Starts = [180, 90, 0, -90];
    private static readonly float[] EdgeAngles = [-90, 180, 90, 0];

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 OnOutline(Vector2 centre, float degrees)
    {
        var radians = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - centre.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -centre.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - centre.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -centre.Y / d.Y);
        return Vector2.Clamp(centre + d * t, Vector2.Zero, Vector2.One);
    }

    private static UIVertex Vertex(Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color, Vector2 at) =>
        new(new Vector3(Lerp(rect, at), 0), color, Vector2.Lerp(uvMin, uvMax, at));

    private static Vector2 Lerp(Rect rect, Vector2 t) => rect.Min + rect.Size * t;
}
