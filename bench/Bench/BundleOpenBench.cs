using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// Opening a 50 MB bundle and loading one small asset from it, then closing it, against a plain ZIP archive
/// over the same kind of file reading the same entry. The allocation column is the memory the open costs:
/// it must stay far below the file size, because bundles are read entry by entry, never whole. The shell's
/// row opens the same file through its bundle loader (data offset from the name, loader cache, dependencies
/// from the manifest), and releases and collects the loader so that every iteration opens the file again. It
/// steps one host frame per open: finished load routines are dropped at the end of a frame, and without
/// frames they would pile up and the row would measure a growing heap.
/// </summary>
/// <remarks>File reads are noisy on a busy machine; the cap keeps an in-process run inside its time limit.</remarks>
[MemoryDiagnoser]
[MaxIterationCount(40)]
public class BundleOpenBench
{
    private const string BundleName = "big/world.ab";
    private const int BigEntryBytes = 50 * 1024 * 1024;
    private static readonly int LeadingBytes = StringZipEncryption.GetABOffset(BundleName, 23);
    private string _folder = null!;
    private string _bundle = null!;
    private string _zip = null!;
    private ManualHost _host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _folder = Directory.CreateTempSubdirectory("halyard-bench-").FullName;
        var package = Path.Combine(_folder, "package");
        _host = new ManualHost(platform: new HostPlatform { StreamingAssetsPath = package, PersistentDataPath = Path.Combine(_folder, "data") });
        var bundles = Path.Combine(package, "Bundles", VResourceModule.GetBuildPlatformName());
        var filler = new byte[BigEntryBytes];
        new Random(7).NextBytes(filler);
        WriteBundle(bundles, filler);
        WriteManifestBundle(bundles);
        _zip = Path.Combine(_folder, "world.zip");
        using (var zip = new ZipArchive(File.Create(_zip), ZipArchiveMode.Create))
        {
            using (var big = zip.CreateEntry("filler.bin", CompressionLevel.NoCompression).Open()) big.Write(filler);
            using (var small = zip.CreateEntry("notes.txt").Open()) small.Write("a small asset"u8);
        }
        ShellLoaderAsset();
        if (AssetBundle.FindLoaded(BundleName) is not null) throw new InvalidOperationException("the shell's loader left the bundle open");
    }

    private void WriteBundle(string bundles, byte[] filler)
    {
        var writer = new BundleWriter(BundleName);
        writer.AddFile("filler.bin", filler, compress: false);
        writer.AddAsset("notes", AssetKind.Text, "notes.txt", "a small asset"u8.ToArray());
        _bundle = Path.Combine(bundles, BundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(_bundle)!);
        using var file = File.Create(_bundle);
        writer.WriteTo(file, LeadingBytes);
    }

    private static void WriteManifestBundle(string bundles)
    {
        var platform = Path.GetFileName(bundles);
        var writer = new BundleWriter(platform);
        var manifest = new BundleManifest([new BundleManifest.Entry(BundleName, new string('0', 32), [])]);
        writer.AddAsset(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.EntryName, manifest.ToBytes());
        File.WriteAllBytes(Path.Combine(bundles, platform), writer.ToBytes(0));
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

    [Benchmark]
    public int ShellLoaderAsset()
    {
        var loader = AssetBundleLoader.Load(BundleName, null, LoaderMode.Sync)!;
        var length = loader.Bundle!.LoadAsset<TextAsset>("notes")!.Bytes.Length;
        loader.Release();
        ABManager.DoGarbageCollectAll();
        _host.Step();
        return length;
    }
}
