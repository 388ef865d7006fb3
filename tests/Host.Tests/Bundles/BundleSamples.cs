/*
 * Builds a small valid bundle in memory and the damaged versions of it that the tests feed to the
 * loader. One table holds each asset's name, kind, entry name and valid file, and the bundle
 * builder, the name list and the file lookup all read it, so a new row reaches the tests that walk
 * the names. Damage comes in two forms: swapping one asset's file before the bundle is written, or
 * overwriting size fields in the finished ZIP bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;

namespace Halyard.Host.Tests.Bundles;

/// <summary>A small bundle with an asset of most decoded kinds, for the tests that damage bundles, and the ZIP directory forgery they need.</summary>
internal static class BundleSamples
{
    public const string Name = "ui/sample.ab";

    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADUlEQVR4nGP4z8AARgAO+gL+9R5MqQAAAABJRU5ErkJggg==");

    /// <summary>
    /// DamagedBundleTests replaces exact pieces of these texts, here "hp" and [1, 2, 3]. A
    /// replacement that finds nothing returns the text unchanged, so rewording or respacing them
    /// would leave the bundle undamaged.
    /// </summary>
    public const string Template = """
        { "name": "Card", "rect": { "sizeDelta": [100, 40] },
          "components": [ { "type": "Gauge", "fields": {
              "Count": 3, "Ratio": 0.5, "Label": "hp", "Mode": "On", "Offset": [1, 2], "Tint": "#FF000080",
              "Steps": [1, 2], "Entries": [ { "Name": "a", "Value": 1 } ], "Target": { "$ref": "Label" } } } ],
          "children": [ { "name": "Label", "position": [1, 2, 3], "rotation": [0, 0, 90] } ] }
        """;

    public const string Material = """
        { "shader": "Custom/Glow", "renderQueue": 3000, "floats": { "_Size": 1.5 },
          "colors": { "_Tint": [1, 0, 0, 1] }, "vectors": { "_Dir": [1, 2, 3, 4] } }
        """;

    public const string Atlas = """
        { "tag": "common", "pages": ["page.png"],
          "sprites": [ { "name": "star", "page": 0, "rect": [0, 0, 2, 1], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0] } ] }
        """;

    /// <summary>
    /// The transition's target has to be one of the listed states: the tests point it at an
    /// undeclared "walk" and expect the load to fail.
    /// </summary>
    public const string Controller = """
        { "parameters": [ { "name": "go", "type": "Trigger" } ], "states": [ { "name": "idle" }, { "name": "run" } ],
          "transitions": [ { "from": "*", "to": "run", "conditions": [ { "parameter": "go", "mode": "If" } ] } ] }
        """;

    public const string Manifest = """
        { "bundles": [ { "name": "ui/a.ab", "hash": "0123456789abcdef0123456789abcdef", "dependencies": [] },
                       { "name": "ui/b.ab", "hash": "00000000000000000000000000000001", "dependencies": ["ui/a.ab"] } ] }
        """;

    /// <summary>
    /// Static fields initialize in textual order, so this table has to stay below Png, which it
    /// reads.
    /// </summary>
    private static readonly (string Asset, AssetKind Kind, string Entry, byte[] File)[] Assets =
    [
        ("card", AssetKind.Template, "card.prefab", Encoding.UTF8.GetBytes(Template)),
        ("glow", AssetKind.Material, "glow.mat", Encoding.UTF8.GetBytes(Material)),
        ("icon", AssetKind.Sprite, "icon.png", Png),
        ("notes", AssetKind.Text, "notes.txt", "hello"u8.ToArray()),
        ("common", AssetKind.SpriteAtlas, "common.atlas", Encoding.UTF8.GetBytes(Atlas)),
        ("click", AssetKind.AudioClip, "click.wav", Wav()),
        ("pose", AssetKind.AnimatorController, "pose.controller", Encoding.UTF8.GetBytes(Controller)),
        (BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.EntryName, Encoding.UTF8.GetBytes(Manifest)),
    ];

    /// <summary>Eight samples of 16-bit mono sound at 8 kHz.</summary>
    private static byte[] Wav()
    {
        // A 44-byte header, then 8 samples of 2 bytes each, which stay zero.
        var wav = new byte[44 + 16];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own 8 leading bytes: 60 - 8 = 52.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The format block is 16 bytes long: PCM (1), one channel, 8000 samples a second, 8000 * 2
        // = 16000 bytes a second, 2 bytes a frame, 16 bits a sample.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 16);
        return wav;
    }

    public static IEnumerable<string> AssetNames => Assets.Select(a => a.Asset);

    /// <summary>The valid file of an asset of the sample.</summary>
    public static byte[] FileOf(string asset) => Assets.Single(a => a.Asset == asset).File;

    /// <summary>The sample bundle, with <paramref name="file"/> in place of the file of <paramref name="replaced"/>.</summary>
    public static byte[] Bytes(string? replaced = null, byte[]? file = null)
    {
        var writer = new BundleWriter(Name);
        // With no name given nothing matches and every file stays valid. A name that matches needs
        // a file with it, since the null check is suppressed here.
        foreach (var (asset, kind, entry, valid) in Assets) writer.AddAsset(asset, kind, entry, asset == replaced ? file! : valid);
        // The atlas names this page, but it goes in as a plain file, so it is not among
        // AssetNames.
        writer.AddFile("page.png", Png);
        return writer.ToBytes(0);
    }

    /// <summary>Template or material text with bytes that are not UTF-8 in place of <paramref name="marker"/>.</summary>
    public static byte[] WithInvalidUtf8(string text, string marker)
    {
        // Only the first occurrence is replaced, and a marker that is missing makes the slice
        // below throw. The bytes 0xFF and 0xFE occur nowhere in valid UTF-8.
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(text[..at]), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes(text[(at + marker.Length)..])];
    }

    /// <summary>Rewrites what the central directory declares for <paramref name="entry"/>: its stored and its unpacked size.</summary>
    public static byte[] ForgeSizes(byte[] zip, string entry, uint? stored = null, uint? unpacked = null)
    {
        var forged = zip.ToArray();
        var name = Encoding.UTF8.GetBytes(entry);
        // The fixed part of a directory record is 46 bytes, so this bound keeps the signature and
        // the fields below inside the array.
        for (var i = 0; i + 46 <= forged.Length; i++)
        {
            // The signature of a central directory record. The local headers carry another one, so
            // they and the packed data keep their true sizes and the directory contradicts them.
            if (BinaryPrimitives.ReadUInt32LittleEndian(forged.AsSpan(i)) != 0x02014b50) continue;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(forged.AsSpan(i + 28));
            if (!forged.AsSpan(i + 46, nameLength).SequenceEqual(name)) continue;
            // The stored size is at offset 20 and the unpacked size at 24; one passed as null
            // keeps its value.
            if (stored is { } s) BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 20), s);
            if (unpacked is { } u) BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 24), u);
            return forged;
        }
        // Throwing stops a test from going on with an archive that was never damaged.
        throw new ArgumentException($"no directory record for {entry}", nameof(entry));
    }
}
