using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// A 100 MB bundle and a 20 MB archive from the real content server on loopback: curl fetching both (the
/// baseline), the hot update's own downloader fetching both one after the other, and a whole hot update
/// (check, download with the digests computed on the way, unpacking in staging, verification, switch).
/// A fourth row hashes the same bytes without fetching them: the floor of any update that verifies them.
/// Columns: MB/s, the ratio to curl's own transfer time (its --write-out time_total, without its process
/// start), the peak resident-memory growth of the row's own process (curl's is curl's peak), and the longest
/// frame the main thread ran during the operation.
/// </summary>
[Config(typeof(DownloadBenchColumns))]
public class DownloadBench
{
    public const long TotalBytes = BundleBytes + ArchivePayloadBytes;
    private const int BundleBytes = 100 * 1024 * 1024;
    private const int ArchivePayloadBytes = 20 * 1024 * 1024;

    private string _root = null!;
    private DevToolServerProcess _server = null!;
    private HostRuntime _runtime = null!;
    private BenchGame _game = null!;
    private string _platform = null!;
    private readonly OperationFigures _figures = new();

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _root = Directory.CreateTempSubdirectory("halyard-download-bench-").FullName;
        _runtime = BenchRuntime.InFolder(_root);
        _platform = VResourceModule.GetBuildPlatformName();
        WriteTrees();
        _server = new DevToolServerProcess(new Regex(@" at (http://\S+/)$"), "content", "serve", Path.Combine(_root, "server"), "--port", "0");
        AppConfig.resUrl = _server.Address;
        _game = _runtime.CreateObject("Game").AddComponent<BenchGame>();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _figures.Save(DownloadBenchColumns.FiguresFile);
        _server.Dispose();
        _runtime.Shutdown();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationCleanup]
    public void ClearDownloads()
    {
        DeleteTree(Path.Combine(_root, "data"));
        foreach (var file in Directory.GetFiles(_root, "curl-*")) File.Delete(file);
    }

    /// <summary>The update deletes its retired staging folder on a worker, which may still be at it here.</summary>
    private static void DeleteTree(string folder)
    {
        for (var attempt = 0; Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException && attempt < 100)
            {
                Thread.Sleep(10);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var figures = Path.Combine(_root, "curl-figures");
        var peak = Path.Combine(_root, "curl-peak");
        using (var curl = Process.Start(new ProcessStartInfo("/usr/bin/time",
               [
                   "-f", "%M", "-o", peak,
                   "curl", "--noproxy", "*", "-sS", "--fail", "--write-out", "%{time_total}\\n",
                   "-o", Path.Combine(_root, "curl-bundle"), _server.Address + $"Bundles/{_platform}/big.ab",
                   "-o", Path.Combine(_root, "curl-archive"), _server.Address + "lua.zip",
               ])
        { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            File.WriteAllText(figures, curl.StandardOutput.ReadToEnd());
            curl.WaitForExit();
            if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
        }
        var transfer = File.ReadAllLines(figures).Where(l => l.Length > 0).Sum(l => double.Parse(l, CultureInfo.InvariantCulture));
        _figures.AddCurlTransfer(transfer);
        // time reports the peak resident set in kilobytes: curl's own process, from nothing.
        _figures.KeepLargest(OperationFigures.Memory, nameof(Curl), long.Parse(File.ReadAllText(peak).Trim(), CultureInfo.InvariantCulture) * 1024);
        return 0;
    }

    [Benchmark]
    public int HotUpdateDownloader() => _figures.MeasureMemory(nameof(HotUpdateDownloader), () =>
    {
        var folder = Path.Combine(_root, "data");
        foreach (var name in new[] { $"Bundles/{_platform}/big.ab", "lua.zip" })
        {
            var downloader = VHttpDownloader.Load(_server.Address + name, Path.Combine(folder, name), false, false, 1, 5, false);
            RunFrames(nameof(HotUpdateDownloader), () => downloader.IsFinished);
            if (downloader.IsError) throw new InvalidOperationException("download failed: " + name);
            downloader.Dispose();
        }
        return 0;
    });

    [Benchmark]
    public int WholeHotUpdate() => _figures.MeasureMemory(nameof(WholeHotUpdate), () =>
    {
        var resets = _game.Resets;
        DownloadManager.Instance.CheckDownload(null, (confirm, _, _) => confirm(), null, null, null);
        RunFrames(nameof(WholeHotUpdate), () => _game.Resets > resets);
        return 0;
    });

    /// <summary>
    /// What verification cannot go below: MD5 of the same 120 MB, read from the page cache with no network at
    /// all. The update hashes every byte it fetches, and one MD5 stream runs on one core.
    /// </summary>
    [Benchmark]
    public int Md5OfTheSameBytes() =>
        FileDigest.Md5(Path.Combine(_root, "server", "Bundles", _platform, "big.ab")).Length + FileDigest.Md5(Path.Combine(_root, "server", "lua.zip")).Length;

    /// <summary>The frame loop as fast as it goes; workers do the transfer, frames only watch. Each frame's length is kept.</summary>
    private void RunFrames(string operation, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var longest = 0.0;
        while (!done())
        {
            var now = watch.Elapsed.TotalSeconds;
            _runtime.Tick((float)(now - last));
            last = now;
            longest = Math.Max(longest, watch.Elapsed.TotalSeconds - now);
            if (now > 120) throw new TimeoutException("the download did not end within two minutes");
            Thread.Yield();
        }
        _figures.AddFrame(operation, longest);
    }

    private void WriteTrees()
    {
        var server = Path.Combine(_root, "server");
        var bundles = Path.Combine(server, "Bundles", _platform);
        Directory.CreateDirectory(bundles);
        var random = new Random(3);
        var bytes = new byte[BundleBytes];
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(bundles, "big.ab"), bytes);
        var payload = new byte[ArchivePayloadBytes];
        random.NextBytes(payload);
        using (var zip = ZipFile.Open(Path.Combine(server, "lua.zip"), ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("Init.lua", CompressionLevel.NoCompression).Open())
            entry.Write(payload);

        var list = Line("big.ab", Path.Combine(bundles, "big.ab"));
        File.WriteAllText(Path.Combine(bundles, "filelist.txt"), list);
        File.WriteAllText(Path.Combine(server, _platform + "-version.txt"),
            "build,2,0\nrevision,bench,0\n" + Line("lua.zip", Path.Combine(server, "lua.zip")) + Line("filelist.txt", Path.Combine(bundles, "filelist.txt")));

        var package = Path.Combine(_root, "package");
        Directory.CreateDirectory(Path.Combine(package, "Bundles", _platform));
        File.WriteAllText(Path.Combine(package, "Bundles", _platform, "filelist.txt"), $"big.ab,{new string('0', 32)},1\n");
        File.WriteAllText(Path.Combine(package, _platform + "-version.txt"), $"build,1,0\nlua.zip,{new string('0', 32)},1\nfilelist.txt,{new string('0', 32)},1\n");
    }

    private static string Line(string path, string file) => new FileList(path, FileDigest.Md5(file), (int)new FileInfo(file).Length).ToFilelistFormat() + "\n";

    /// <summary>Stands in for the game: a finished update resets it.</summary>
    public sealed class BenchGame : HalyardGame
    {
        public int Resets { get; private set; }

        public override System.Collections.IEnumerator OnBeforeInit()
        {
            yield break;
        }

        public override System.Collections.IEnumerator OnGameStart()
        {
            yield break;
        }

        public override void ResetGame()
        {
            Resets++;
            DownloadManager.Instance.IsDownloadAndUnzip = false;
            DownloadManager.Instance.DownloadFinish = false;
        }
    }
}
