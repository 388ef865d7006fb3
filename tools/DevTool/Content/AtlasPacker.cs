/*
 * Lays out images on atlas pages and copies their pixels there. Pack first rejects oversized
 * images, then assigns positions while noting the extent used on each page, and only then creates
 * the pages at their final sizes and copies into them. The sprites come back sorted by name.
 */
using Halyard.Host.Assets;

namespace Halyard.DevTool.Content;

/// <summary>
/// Packs sprite images onto as few pages as it can, tallest first along shelves, with a gap between sprites
/// so sampling never bleeds into a neighbour. Pages grow in powers of two up to <see cref="MaxPageSize"/>.
/// </summary>
public static class AtlasPacker
{
    public const int MaxPageSize = 2048;
    private const int Gap = 2;

    public sealed record Placed(string Name, int Page, int X, int Y, int Width, int Height);

    public sealed record Result(IReadOnlyList<Texture2D> Pages, IReadOnlyList<Placed> Sprites);

    /// <exception cref="ArgumentException">An image is larger than a page.</exception>
    public static Result Pack(IReadOnlyList<(string Name, Texture2D Image)> images)
    {
        foreach (var (name, image) in images)
            if (image.Width > MaxPageSize || image.Height > MaxPageSize)
                throw new ArgumentException($"image '{name}' is {image.Width}x{image.Height}, larger than an atlas page ({MaxPageSize}x{MaxPageSize})");

        // Falling height means the first image sets a shelf's height, so a page can only run out
        // when a new shelf starts; the name settles ties and keeps the layout repeatable.
        var order = images.OrderByDescending(i => i.Image.Height).ThenByDescending(i => i.Image.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        var placed = new List<Placed>();
        var pageSizes = new List<(int Width, int Height)>();
        var page = 0;
        int x = 0, y = 0, shelf = 0, usedWidth = 0;
        foreach (var (name, image) in order)
        {
            // Two 1500x100 images do not fit side by side (1502 + 1500 > 2048), so the second
            // starts a shelf at y = 102.
            if (x + image.Width > MaxPageSize)
            {
                x = 0;
                y += shelf + Gap;
                shelf = 0;
            }
            if (y + image.Height > MaxPageSize)
            {
                // y already includes the gap below the last shelf, which is not part of the used
                // height.
                pageSizes.Add((usedWidth, y - Gap));
                page++;
                x = y = shelf = usedWidth = 0;
            }
            placed.Add(new Placed(name, page, x, y, image.Width, image.Height));
            x += image.Width + Gap;
            shelf = Math.Max(shelf, image.Height);
            usedWidth = Math.Max(usedWidth, x - Gap);
        }
        pageSizes.Add((usedWidth, y + shelf));

        var pages = pageSizes.Select(s => new Texture2D(PowerOfTwo(s.Width), PowerOfTwo(s.Height))).ToList();
        var byName = images.ToDictionary(i => i.Name, i => i.Image, StringComparer.Ordinal);
        foreach (var p in placed) pages[p.Page].CopyFrom(byName[p.Name], 0, 0, p.Width, p.Height, p.X, p.Y);
        return new Result(pages, placed.OrderBy(p => p.Name, StringComparer.Ordinal).ToList());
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
