/*
 * Times the switch of a staged update against plain renames of as many bundle files. Both
 * operations use up their input, so an iteration setup bound to each benchmark writes new files
 * before every measured call. Everything lives under one temporary root, which the runtime is
 * opened on and which cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Engines;
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// The switch of a staged update of 1,000 bundles with its Lua/ and Setting/ folders over an installed build,
/// against renaming the same 1,000 files one by one: the switch is renames, so that is its floor.
/// </summary>
[Config(typeof(SwitchRuns))]
public class UpdateSwitchBench
{
    /// <summary>Each run stages files afresh, so every iteration is one cold switch.</summary>
    private sealed class SwitchRuns : ManualConfig
    {
        /// <summary>
        /// Monitoring calls the benchmark once per iteration, which is needed here because a second
        /// call would find its files already moved. The in-process toolchain runs the cases inside
        /// the host process.
        /// </summary>
        public SwitchRuns() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2)
            .WithIterationCount(20).WithToolchain(InProcessEmitToolchain.Instance));
    }

    private const int Files = 1000;
    private string _root = null!;
    private HostRuntime _runtime = null!;
    private string _platform = null!;
    private int _round;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _root = Directory.CreateTempSubdirectory("halyard-switch-bench-").FullName;
        _runtime = BenchRuntime.InFolder(_root);
        _platform = VResourceModule.GetBuildPlatformName();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _runtime.Shutdown();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(RenameFiles))]
    public void WritePlainFiles()
    {
        // Each round gets its own target folder, because File.Move throws when the destination
        // exists. The source folder is reused, as the previous round emptied it.
        _round++;
        var from = Path.Combine(_root, "plain", "from");
        Directory.CreateDirectory(from);
        Directory.CreateDirectory(Path.Combine(_root, "plain", "to" + _round));
        for (var i = 0; i < Files; i++) File.WriteAllBytes(Path.Combine(from, "b" + i + ".ab"), new byte[1024]);
    }

    [IterationSetup(Target = nameof(Switch))]
    public void StageUpdate()
    {
        // The folder name "2" must match the version that Switch passes to StagingFolder.For, or
        // the switch would look elsewhere.
        var staging = Path.Combine(VResourceModule.AppDataPath, StagingFolder.RootName, "2");
        var record = new List<string>();
        for (var i = 0; i < Files; i++)
        {
            var relative = $"Bundles/{_platform}/ui/b{i}.ab";
            Write(Path.Combine(staging, relative), new byte[1024]);
            // The record's size equals the 1024 bytes just written, and its path is relative to
            // the staging folder with forward slashes. The 32 zeros are filler, not computed from
            // the file.
            record.Add(new FileList(relative, new string('0', 32), 1024).ToFilelistFormat());
        }
        // Each of the two folders gets 50 files both staged and installed under the same names, so
        // the switch meets existing content. Staged files have 512 bytes and installed ones 256,
        // which tells them apart.
        foreach (var folder in new[] { AppConfig.LuaPath, AppConfig.SettingResourcesPath })
            for (var i = 0; i < 50; i++)
            {
                Write(Path.Combine(staging, folder, $"m{i}.lua"), new byte[512]);
                Write(Path.Combine(VResourceModule.AppDataPath, folder, $"m{i}.lua"), new byte[256]);
            }
        Write(Path.Combine(staging, AppConfig.FilelistName), new byte[60 * Files]);
        Write(Path.Combine(staging, AppConfig.VersionTxtName), new byte[200]);
        // Lists the 1,000 bundles only; the script and setting files, file list and version file
        // are staged without a record here.
        File.WriteAllLines(Path.Combine(staging, "verified.txt"), record);
    }

    [Benchmark(Baseline = true)]
    public void RenameFiles()
    {
        var from = Path.Combine(_root, "plain", "from");
        var to = Path.Combine(_root, "plain", "to" + _round);
        for (var i = 0; i < Files; i++) File.Move(Path.Combine(from, "b" + i + ".ab"), Path.Combine(to, "b" + i + ".ab"));
    }

    [Benchmark]
    public void Switch() => UpdateSwitch.Run(StagingFolder.For("2"));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so setup can repeat over
    /// what an earlier round left.
    /// </summary>
    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
