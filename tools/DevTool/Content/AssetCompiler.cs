/*
 * Turns one source asset into the named byte entries that go into a bundle, and proves them
 * readable by running the host's own decoders over them. Compile is the way in: single files pass
 * through unchanged, while atlas folders have their images and icons collected, packed onto pages
 * and described in an atlas entry. Problems gather in a list shared by the whole call chain, so
 * one run can report several of them.
 */
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.DevTool.Content;

/// <summary>
/// Checks one source asset by decoding it the way the client will, and produces the bundle entries for it.
/// Atlas folders are packed onto pages here. Problems become lines "path: problem"; the asset is then dropped.
/// </summary>
internal static class AssetCompiler
{
    /// <summary>
    /// Returns null for an asset that is dropped. The listed exception types are what bad content
    /// or an unreadable file leads to and become a problem line; other exceptions pass through to
    /// the caller.
    /// </summary>
    public static CompiledAsset? Compile(AssetSource source, RecordingLookup lookup, List<string> problems)
    {
        try
        {
            return source.IsAtlasFolder ? CompileAtlas(source, problems) : CompileFile(source, lookup, problems);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or IOException or ArgumentException)
        {
            problems.Add($"{source.RelativePath}: {e.Message}");
            return null;
        }
    }

    private static CompiledAsset CompileFile(AssetSource source, RecordingLookup lookup, List<string> problems)
    {
        var bytes = File.ReadAllBytes(source.FullPath);
        // The decoded result is thrown away; only the absence of an exception counts. The lookup
        // is handed along for the references the decoder resolves.
        if (source.IsScene) TemplateReader.ReadScene(source.Name, bytes, lookup);
        else AssetDecoder.Decode(source.Name, source.Kind, bytes, _ => null, lookup);
        // This check adds its findings to the list without throwing, and the asset is still
        // returned, so a non-null result does not by itself mean there were no problems.
        if (source.Kind == AssetKind.Template) OutletTypeCheck.Run(source, bytes, problems);
        // The entry name is the lower-cased file name with its extension, for example "Hero.PNG"
        // becomes "hero.png"; the bytes stay as they were read.
        var entry = Path.GetFileName(source.FullPath).ToLowerInvariant();
        return new CompiledAsset(source, entry, [(entry, bytes)]);
    }

    /// <summary>An atlas folder: its images checked, packed onto pages, and described in the atlas entry.</summary>
    private static CompiledAsset? CompileAtlas(AssetSource source, List<string> problems)
    {
        var optionsFile = Path.Combine(source.FullPath, AtlasOptions.FileName);
        // The options file may be missing; the defaults then apply, with no icons unless the
        // defaults name some.
        var options = File.Exists(optionsFile) ? AtlasOptions.Read(optionsFile) : new AtlasOptions();
        var images = ReadAtlasImages(source, options, problems);
        if (images is null) return null;

        var packed = AtlasPacker.Pack(images);
        // An empty tag falls back to the folder asset's name.
        var tag = options.Tag.Length > 0 ? options.Tag : source.Name;
        var atlas = new SpriteAtlasFile { Tag = tag };
        // This call also fills atlas.Pages, and DescribeSprites fills atlas.Sprites; both must
        // come before ToBytes, or the atlas entry would be written without them.
        var files = PageFiles(source, packed, atlas);
        DescribeSprites(packed, options, atlas);
        var mainEntry = source.Name + ".atlas";
        // The atlas entry goes to the front, ahead of the page images it refers to.
        files.Insert(0, (mainEntry, atlas.ToBytes()));
        // Decoding what was written proves the client reads it.
        SpriteAtlasFile.Decode(source.Name, atlas.ToBytes(), e => files.FirstOrDefault(f => f.Item1 == e).Item2);
        return new CompiledAsset(source, mainEntry, files)
        {
            AtlasTag = tag,
            SpriteNames = images.Select(i => i.Name).ToHashSet(StringComparer.Ordinal),
        };
    }

    /// <summary>The folder's images by sprite name; none when a problem was found (each is added to <paramref name="problems"/>).</summary>
    private static List<(string Name, Texture2D Image)>? ReadAtlasImages(AssetSource source, AtlasOptions options, List<string> problems)
    {
        var images = new List<(string Name, Texture2D Image)>();
        var failed = false;
        // Directory listings have no guaranteed order; sorting by ordinal gives the packer the
        // same sequence on each machine.
        foreach (var file in Directory.EnumerateFiles(source.FullPath).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            // The options file and names starting with a dot are passed over silently; any other
            // file that is not a PNG is a problem.
            if (name == AtlasOptions.FileName || name.StartsWith('.')) continue;
            if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{source.RelativePath}/{name}: an atlas folder holds only PNG images and {AtlasOptions.FileName}");
                failed = true;
                continue;
            }
            var spriteName = Path.GetFileNameWithoutExtension(name);
            // The extension is compared without case but the sprite name with case, so "a.png" and
            // "a.PNG" side by side collide here.
            if (images.Any(i => i.Name == spriteName))
            {
                problems.Add($"{source.RelativePath}/{name}: duplicate sprite name '{spriteName}'");
                failed = true;
                continue;
            }
            // An image that cannot be read throws out of this loop and is reported by Compile
            // under the folder's path, which ends the scan of this folder.
            images.Add((spriteName, Texture2D.FromImage(spriteName, File.ReadAllBytes(file))));
        }
        // Icons come after the PNG files, so when both use a name it is the icon that is reported
        // as the duplicate. AddIcons runs even if a problem was found before, to report as much as
        // possible at once.
        if (options.Icons is { } icons) failed |= !AddIcons(source, icons, images, problems);
        // Runs after the icons were added, so a sprite entry may configure an icon as well as a
        // PNG file.
        foreach (var named in options.Sprites.Keys.Where(n => images.All(i => i.Name != n)))
        {
            problems.Add($"{source.RelativePath}/{AtlasOptions.FileName}: missing image '{named}.png' for the sprite it configures");
            failed = true;
        }
        if (images.Count == 0)
        {
            // The message about an empty folder is left out when a more exact problem has already
            // been reported.
            if (!failed) problems.Add($"{source.RelativePath}: the atlas folder has no PNG images");
            return null;
        }
        // One problem drops the whole atlas, even if the other images were fine.
        return failed ? null : images;
    }

    /// <summary>The icons the atlas options name, rasterised; false when one could not be (each problem added).</summary>
    private static bool AddIcons(AssetSource source, AtlasOptions.IconOptions icons, List<(string Name, Texture2D Image)> images, List<string> problems)
    {
        var ok = true;
        foreach (var (name, icon) in icons.Sprites.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            // The SVG path is taken relative to the atlas folder, and GetFullPath resolves any
            // ".." so the problem lines show the real place.
            var file = Path.GetFullPath(Path.Combine(source.FullPath, icons.Folder, icon.Svg + ".svg"));
            var where = $"{source.RelativePath}/{AtlasOptions.FileName}: icon '{name}'";
            if (images.Any(i => i.Name == name))
            {
                problems.Add($"{where}: duplicate sprite name '{name}'");
                ok = false;
            }
            else if (!File.Exists(file))
            {
                problems.Add($"{where}: missing SVG file {file}");
                ok = false;
            }
            else
            {
                // Only invalid SVG content is handled per icon, letting the loop go on to the
                // next; an I/O error leaves the method and is reported by Compile for the whole
                // atlas.
                try { images.Add((name, IconRaster.Draw(File.ReadAllText(file), icons.Size, icon.Colour, icons.Outline))); }
                catch (InvalidDataException e)
                {
                    problems.Add($"{where} ({file}): {e.Message}");
                    ok = false;
                }
            }
        }
        return ok;
    }

    /// <summary>
    /// Encodes the packed pages as PNG and records their names in the atlas in the same order, so
    /// entry i of atlas.Pages names page i: an atlas "ui" with two pages gives "ui_0.png" and
    /// "ui_1.png".
    /// </summary>
    private static List<(string, byte[])> PageFiles(AssetSource source, AtlasPacker.Result packed, SpriteAtlasFile atlas)
    {
        var files = new List<(string, byte[])>();
        for (var i = 0; i < packed.Pages.Count; i++)
        {
            var page = packed.Pages[i];
            var pageEntry = $"{source.Name}_{i}.png";
            atlas.Pages.Add(pageEntry);
            files.Add((pageEntry, PngEncoder.Encode(page.Width, page.Height, page.Pixels)));
        }
        return files;
    }

    /// <summary>
    /// Joins the packer's placement with the configured pivot and border. A sprite without an entry
    /// in the options gets the default ones.
    /// </summary>
    private static void DescribeSprites(AtlasPacker.Result packed, AtlasOptions options, SpriteAtlasFile atlas)
    {
        foreach (var p in packed.Sprites)
        {
            var settings = options.Sprites.GetValueOrDefault(p.Name) ?? new AtlasOptions.SpriteOptions();
            // The rectangle is position then size: a 32 by 16 sprite placed at 64, 0 is stored as
            // 64, 0, 32, 16.
            atlas.Sprites.Add(new SpriteAtlasFile.SpriteEntry
            {
                Name = p.Name,
                Page = p.Page,
                Rect = [p.X, p.Y, p.Width, p.Height],
                Pivot = settings.Pivot,
                Border = settings.Border,
            });
        }
    }
}
