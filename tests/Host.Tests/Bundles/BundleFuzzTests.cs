using Halyard.Host.Bundles;
using Halyard.Host.Logging;

namespace Halyard.Host.Tests.Bundles;

/// <summary>
/// The bundle opener and the asset decoders over damaged bundles: a bundle opens or fails with the open error,
/// each asset loads or fails with the asset error, and every failure is one the readers name (damaged data,
/// a template error, a cut-off stream), never an exception of another kind and never one escaping.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class BundleFuzzTests : IDisposable
{
    private static readonly string[] DocumentedFailures =
        [typeof(InvalidDataException).FullName!, typeof(Halyard.Host.Templates.TemplateException).FullName!, typeof(EndOfStreamException).FullName!];

    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Damaged_archives_open_or_fail_with_the_open_error()
    {
        foreach (var (number, input) in FuzzInputs.Of(BundleSamples.Bytes(), seed: 9001)) Check(number, input);
    }

    [Theory]
    [InlineData("card")]
    [InlineData("glow")]
    [InlineData("common")]
    [InlineData("click")]
    [InlineData(BundleManifest.AssetName)]
    public void Damaged_asset_files_load_or_fail_with_the_asset_error(string asset)
    {
        foreach (var (number, input) in FuzzInputs.Of(BundleSamples.FileOf(asset), seed: asset.Length * 7919))
            Check(number, BundleSamples.Bytes(asset, input));
    }

    private void Check(int number, byte[] input)
    {
        var log = new MemoryLogSink();
        HostLog.SetSinks(log);
        string Where() => $"input {number} ({Convert.ToBase64String(input)})";
        try
        {
            // Every 32nd input goes through the workers, where an escaping exception would end the process.
            var bundle = number % 32 == 0 ? OpenOnWorkers(input) : AssetBundle.LoadFromMemory(input);
            if (bundle is null) Assert.Contains(log.Messages(LogType.Error), m => m.StartsWith("cannot open bundle memory: ", StringComparison.Ordinal));
            else bundle.LoadAllAssets();
            bundle?.Unload(true);
        }
        catch (Exception e)
        {
            Assert.Fail($"{Where()} threw {e}");
        }
        foreach (var (type, message, detail) in log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception))
        {
            Assert.True(message.StartsWith("cannot open bundle memory: ", StringComparison.Ordinal) || message.Contains("' does not load: ", StringComparison.Ordinal),
                $"{Where()} logged {type} {message}");
            Assert.True(DocumentedFailures.Any(f => detail.StartsWith(f, StringComparison.Ordinal)), $"{Where()} failed with {detail}");
        }
    }

    private AssetBundle? OpenOnWorkers(byte[] input)
    {
        var request = AssetBundle.LoadFromMemoryAsync(input);
        _scope.Host.StepUntil(() => request.IsDone, what: "the worker's request");
        var bundle = request.AssetBundle;
        if (bundle is null) return null;
        foreach (var name in BundleSamples.AssetNames)
        {
            var load = bundle.LoadAssetAsync(name);
            _scope.Host.StepUntil(() => load.IsDone, what: "the worker's request");
        }
        return bundle;
    }
}
