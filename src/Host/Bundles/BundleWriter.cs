using System.IO.Compression;
using Halyard.Host.Assets;

namespace Halyard.Host.Bundles;

/// <summary>
/// Writes the bundle file format: <c>leadingBytes</c> bytes, then a ZIP of "bundle.json" and the asset files in the
/// order they were added, each with the same fixed time, so the same assets always give the same file.
/// </summary>
public sealed class BundleWriter(string bundleName)
{
    private readonly BundleIndex _index = new() { Name = bundleName };
    private readonly List<(string Entry, byte[] Bytes, bool Compress)> _files = new();

    public string BundleName => bundleName;

    public void AddAsset(string name, AssetKind kind, string entry, byte[] bytes)
    {
        if (_index.Assets.Any(a => a.Name.Equals(name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"bundle '{bundleName}' already holds an asset named '{name}'", nameof(name));
        AddFile(entry, bytes);
        _index.Assets.Add(new BundleIndex.AssetEntry(name, kind, entry));
    }

    public void AddScene(string name, string entry, byte[] bytes)
    {
        if (_index.Scenes.Any(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"bundle '{bundleName}' already holds a scene named '{name}'", nameof(name));
        AddFile(entry, bytes);
        _index.Scenes.Add(new BundleIndex.SceneEntry(name, entry));
    }

    /// <summary>A file assets refer to (an atlas page); <paramref name="compress"/> false stores it as it is.</summary>
    public void AddFile(string entry, byte[] bytes, bool compress = true)
    {
        if (entry == BundleIndex.EntryName || _files.Any(f => f.Entry == entry))
            throw new ArgumentException($"bundle '{bundleName}' already holds an entry '{entry}'", nameof(entry));
        _files.Add((entry, bytes, compress && !AlreadyCompressed(entry)));
    }

    private static bool AlreadyCompressed(string entry) =>
        entry.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || entry.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);

    public void WriteTo(Stream output, int leadingBytes)
    {
        // Entry offsets inside a ZIP count from its first byte, so the archive is built on its own and then placed after the lead.
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(archive, BundleIndex.EntryName, _index.ToBytes(), compress: true);
            foreach (var (entry, bytes, compress) in _files) Write(archive, entry, bytes, compress);
        }
        output.Write(new byte[leadingBytes]);
        zip.Position = 0;
        zip.CopyTo(output);
    }

    public byte[] ToBytes(int leadingBytes)
    {
        using var output = new MemoryStream();
        WriteTo(output, leadingBytes);
        return output.ToArray();
    }

    private static void Write(ZipArchive archive, string name, byte[] bytes, bool compress)
    {
        var entry = ReproducibleZip.CreateEntry(archive, name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
