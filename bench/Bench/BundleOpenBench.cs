using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// Opening a 50 MB bundle and loading one small asset from it, then closing it, against a plain ZIP archive
/// over the same kind of file reading the same entry. The allocation column is the memory the open costs:
/// it must stay far below the file size, because bundles are read entry by entry, never whole.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private const int LeadingBytes = 114;
    private const int BigEntryBytes = 50 * 1024 * 1024;
    private string _folder = null!;
    private string _bundle = null!;
    private string _zip = null!;
    private ManualHost _host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost();
        _folder = Directory.CreateTempSubdirectory("halyard-bench-").FullName;
        var filler = new byte[BigEntryBytes];
        new Random(7).NextBytes(filler);
        var writer = new BundleWriter("big/world.ab");
        writer.AddFile("filler.bin", filler, compress: false);
        writer.AddAsset("notes", AssetKind.Text, "notes.txt", "a small asset"u8.ToArray());
        _bundle = Path.Combine(_folder, "world.ab");
        using (var file = File.Create(_bundle)) writer.WriteTo(file, LeadingBytes);
        _zip = Path.Combine(_folder, "world.zip");
        using var zip = new ZipArchive(File.Create(_zip), ZipArchiveMode.Create);
        using (var big = zip.CreateEntry("filler.bin", CompressionLevel.NoCompression).Open()) big.Write(filler);
        using (var small = zip.CreateEntry("notes.txt").Open()) small.Write("a small asset"u8);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainZipEntry()
    {
        using var zip = ZipFile.OpenRead(_zip);
        using var entry = zip.GetEntry("notes.txt")!.Open();
        var bytes = new byte[64];
        return entry.ReadAtLeast(bytes, 1, throwOnEndOfStream: false);
    }

    [Benchmark]
    public int BundleAsset()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle, LeadingBytes)!;
        var length = bundle.LoadAsset<TextAsset>("notes")!.Bytes.Length;
        bundle.Unload(true);
        return length;
    }
}
