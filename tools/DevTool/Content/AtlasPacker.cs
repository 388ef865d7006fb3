using Halyard.Host.Assets;

namespace Halyard.DevTool.Content;

/// <summary>
/// Packs sprite images onto as few pages as it can, tallest first along shelves, with a gap between sprites
/// so sampling never bleeds into a neighbour. Each sprite's edge pixels are repeated once around it into the gap,
/// so a sprite drawn filtered keeps its own colour up to its edge (tiles laid side by side show no seams).
/// Pages grow in powers of two up to <see cref="MaxPageSize"/>.
/// </summary>
public static class AtlasPacker
{
    public const int MaxPageSize = 2048;
    private const int Gap = 2;
    /// <summary>The repeated edge around a sprite: half the gap, and as much at the page's borders.</summary>
    private const int Edge = Gap / 2;

    public sealed record Placed(string Name, int Page, int X, int Y, int Width, int Height);

    public sealed record Result(IReadOnlyList<Texture2D> Pages, IReadOnlyList<Placed> Sprites);

    /// <exception cref="ArgumentException">An image is larger than a page.</exception>
    public static Result Pack(IReadOnlyList<(string Name, Texture2D Image)> images)
    {
        foreach (var (name, image) in images)
            if (image.Width > MaxPageSize - 2 * Edge || image.Height > MaxPageSize - 2 * Edge)
                throw new ArgumentException($"image '{name}' is {image.Width}x{image.Height}, larger than an atlas page ({MaxPageSize}x{MaxPageSize}) holds with its repeated edge");

        var order = images.OrderByDescending(i => i.Image.Height).ThenByDescending(i => i.Image.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        var placed = new List<Placed>();
        var pageSizes = new List<(int Width, int Height)>();
        var page = 0;
        int x = Edge, y = Edge, shelf = 0, usedWidth = 0;
        foreach (var (name, image) in order)
        {
            if (x + image.Width + Edge > MaxPageSize)
            {
                x = Edge;
                y += shelf + Gap;
                shelf = 0;
            }
            if (y + image.Height + Edge > MaxPageSize)
            {
                pageSizes.Add((usedWidth, y - Gap + Edge));
                page++;
                x = y = Edge;
                shelf = usedWidth = 0;
            }
            placed.Add(new Placed(name, page, x, y, image.Width, image.Height));
            x += image.Width + Gap;
            shelf = Math.Max(shelf, image.Height);
            usedWidth = Math.Max(usedWidth, x - Gap + Edge);
        }
        pageSizes.Add((usedWidth, y + shelf + Edge));

        var pages = pageSizes.Select(s => new Texture2D(PowerOfTwo(s.Width), PowerOfTwo(s.Height))).ToList();
        var byName = images.ToDictionary(i => i.Name, i => i.Image, StringComparer.Ordinal);
        foreach (var p in placed)
        {
            pages[p.Page].CopyFrom(byName[p.Name], 0, 0, p.Width, p.Height, p.X, p.Y);
            RepeatEdges(pages[p.Page], p);
        }
        return new Result(pages, placed.OrderBy(p => p.Name, StringComparer.Ordinal).ToList());
    }

    /// <summary>Copies the sprite's outer columns, then its outer rows with their new corners, one pixel outwards.</summary>
    private static void RepeatEdges(Texture2D page, Placed p)
    {
        if (p.Width == 0 || p.Height == 0) return;
        page.CopyFrom(page, p.X, p.Y, 1, p.Height, p.X - 1, p.Y);
        page.CopyFrom(page, p.X + p.Width - 1, p.Y, 1, p.Height, p.X + p.Width, p.Y);
        page.CopyFrom(page, p.X - 1, p.Y, p.Width + 2, 1, p.X - 1, p.Y - 1);
        page.CopyFrom(page, p.X - 1, p.Y + p.Height - 1, p.Width + 2, 1, p.X - 1, p.Y + p.Height);
    }

    /// <summary>
    /// Smallest power of two not below size: 100 gives 128, 128 stays, and 0 gives 1.
    /// </summary>
    private static int PowerOfTwo(int size)
    {
        var n = 1;
        while (n < size) n *= 2;
        return n;
    }
}
