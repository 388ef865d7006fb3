using System.Text.Json;
using Halyard.Host.Rendering;
using Halyard.Host.Text;
using StbImageWriteSharp;
using HostTexture2D = Halyard.Host.Assets.Texture2D;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Bench;

/// <summary>
/// What a screen of the client draws, in the terms a plain Raylib-cs program draws it with: textured quads in
/// screen pixels (each image's mesh cut into its quads, with the same texture pixels) and texts (the same string,
/// font file and pixel size, at the same place), in drawing order. Taken from a frame's draw list; saved to a
/// folder (textures as PNG) so that an anchor in a process of its own can draw it too.
/// </summary>
internal sealed class AnchorScene
{
    private const string SceneFile = "scene.json";

    public List<AnchorTexture> Textures { get; init; } = [];
    public List<AnchorElement> Elements { get; init; } = [];

    public int QuadCount => Elements.Count(e => e.Text is null);
    public int TextCount => Elements.Count(e => e.Text is not null);

    /// <summary>The frame's items as quads and texts; texts are expected in the built-in font, whose files the anchor loads itself.</summary>
    public static AnchorScene From(DrawList frame)
    {
        var scene = new AnchorScene();
        var textures = new Dictionary<HostTexture2D, int>();
        foreach (var index in frame.BatchItems)
        {
            ref readonly var item = ref frame[index];
            if (item.Source is Text text) scene.Elements.Add(TextOf(text, item));
            else scene.AddQuads(item, textures);
        }
        return scene;
    }

    private void AddQuads(in DrawItem item, Dictionary<HostTexture2D, int> textures)
    {
        var texture = item.Texture switch
        {
            null => -1,
            HostTexture2D t => TextureIndex(t, textures),
            var other => throw new NotSupportedException($"the anchor draws plain textures only, not {other.GetType().Name}"),
        };
        var vertices = item.VertexSpan;
        var indices = item.IndexSpan;
        if (indices.Length % 6 != 0) throw new NotSupportedException($"{item.Source} draws a mesh that is not made of quads");
        // Two triangles a quad, axis-aligned on this screen: their bounding box is the quad.
        for (var i = 0; i < indices.Length; i += 6)
        {
            var (min, max, uvMin, uvMax) = (vertices[indices[i]].Position, vertices[indices[i]].Position, vertices[indices[i]].Uv, vertices[indices[i]].Uv);
            for (var k = i + 1; k < i + 6; k++)
            {
                var v = vertices[indices[k]];
                (min, max) = (System.Numerics.Vector2.Min(min, v.Position), System.Numerics.Vector2.Max(max, v.Position));
                (uvMin, uvMax) = (System.Numerics.Vector2.Min(uvMin, v.Uv), System.Numerics.Vector2.Max(uvMax, v.Uv));
            }
            var c = vertices[indices[i]].Color;
            Elements.Add(new AnchorElement
            {
                Texture = texture, X = min.X, Y = min.Y, Width = max.X - min.X, Height = max.Y - min.Y,
                U0 = uvMin.X, V0 = uvMin.Y, U1 = uvMax.X, V1 = uvMax.Y, Color = [c.R, c.G, c.B, c.A],
            });
        }
    }

    private int TextureIndex(HostTexture2D texture, Dictionary<HostTexture2D, int> textures)
    {
        if (textures.TryGetValue(texture, out var index)) return index;
        index = Textures.Count;
        Textures.Add(new AnchorTexture { Width = texture.Width, Height = texture.Height, Pixels = texture.Pixels });
        textures[texture] = index;
        return index;
    }

    private static AnchorElement TextOf(Text text, in DrawItem item)
    {
        var font = text.Font ?? throw new NotSupportedException("a text without a font draws nothing");
        // The built-in font's file that holds most of the text's characters (the anchor loads one file per text).
        var face = text.Content.EnumerateRunes().Select(r => font.Lookup(r.Value).Face).GroupBy(f => f).MaxBy(g => g.Count())?.Key ?? 0;
        var c = item.VertexSpan.Length > 0 ? item.VertexSpan[0].Color : text.Color.ToColor32();
        return new AnchorElement
        {
            Texture = -1, X = item.Bounds.X, Y = item.Bounds.Y, Width = item.Bounds.Width, Height = item.Bounds.Height,
            Text = text.Content, FontFile = Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[face]),
            PixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * text.PixelsPerUnit)), Color = [c.R, c.G, c.B, c.A],
        };
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < Textures.Count; i++)
        {
            using var file = File.Create(Path.Combine(folder, $"texture{i}.png"));
            new ImageWriter().WritePng(Textures[i].Pixels, Textures[i].Width, Textures[i].Height, ColorComponents.RedGreenBlueAlpha, file);
        }
        File.WriteAllText(Path.Combine(folder, SceneFile), JsonSerializer.Serialize(this));
    }

    /// <summary>The scene with its textures' PNG files named, for a program that loads them as files.</summary>
    public static AnchorScene Load(string folder)
    {
        var scene = JsonSerializer.Deserialize<AnchorScene>(File.ReadAllText(Path.Combine(folder, SceneFile)))!;
        for (var i = 0; i < scene.Textures.Count; i++) scene.Textures[i].File = Path.Combine(folder, $"texture{i}.png");
        return scene;
    }
}

internal sealed class AnchorTexture
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>RGBA rows from the top, in memory; not saved (the PNG is).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public byte[] Pixels { get; init; } = [];
    [System.Text.Json.Serialization.JsonIgnore] public string? File { get; set; }
}

/// <summary>A quad (texture -1: plain colour) with its texture coordinates (v from the top row), or a text.</summary>
internal sealed class AnchorElement
{
    public int Texture { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    public byte[] Color { get; init; } = [];
    public string? Text { get; init; }
    public string? FontFile { get; init; }
    public int PixelSize { get; init; }
}
