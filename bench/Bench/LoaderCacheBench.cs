using BenchmarkDotNet.Attributes;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// One frame's worth of cache hits: 10,000 loaders acquired and released again, against a plain dictionary
/// lookup of the same keys. "Held" loaders keep a reference between frames; "revived" ones drop to 0 and are
/// brought back from the unused table before any collection pass, as windows reopening do.
/// </summary>
[MemoryDiagnoser]
public class LoaderCacheBench
{
    private const int Loaders = 10_000;
    private string _folder = null!;
    private ManualHost _host = null!;
    private string[] _keys = null!;
    private Dictionary<string, object> _plain = null!;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _folder = Directory.CreateTempSubdirectory("halyard-bench-").FullName;
        var package = Path.Combine(_folder, "Package");
        _host = new ManualHost(platform: new HostPlatform { StreamingAssetsPath = package, PersistentDataPath = Path.Combine(_folder, "Data") });
        _keys = Enumerable.Range(0, Loaders).Select(i => $"Setting/t{i}.json").ToArray();
        Directory.CreateDirectory(Path.Combine(package, "Setting"));
        foreach (var key in _keys) File.WriteAllText(Path.Combine(package, key), "{}");
        _plain = new Dictionary<string, object>();
        foreach (var key in _keys) _plain[key] = VBytesLoader.Load(key, LoaderMode.Sync)!;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int DictionaryLookup()
    {
        var found = 0;
        foreach (var key in _keys)
            if (_plain.TryGetValue(key, out _)) found++;
        return found;
    }

    [Benchmark]
    public int HeldLoaderHits()
    {
        var found = 0;
        foreach (var key in _keys)
        {
            var loader = VBytesLoader.Load(key, LoaderMode.Sync)!;
            if (loader.IsSuccess) found++;
            loader.Release();
        }
        return found;
    }

    [Benchmark]
    public int RevivedLoaderHits()
    {
        foreach (var key in _keys) ((VBytesLoader)_plain[key]).Release();
        var found = 0;
        foreach (var key in _keys)
            if (VBytesLoader.Load(key, LoaderMode.Sync)!.IsSuccess) found++;
        return found;
    }
}
