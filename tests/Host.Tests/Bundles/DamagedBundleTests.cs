/*
 * Checks that damage to a bundle ends in a null result and a logged error, never in an exception.
 * Each of the two theories has an enum of damages and a Spoil overload that turns a member into
 * bytes. The archive theory damages what is needed to open the bundle at all, while the asset
 * theory damages one entry and expects the bundle to open and its other assets to load. Both go
 * through the synchronous call and the worker request, stepping the host until the request is
 * done, and then count the log lines.
 */
using Halyard.Host.Bundles;
using Halyard.Host.Logging;

namespace Halyard.Host.Tests.Bundles;

/// <summary>Damaged bundles and asset bytes: every one ends as a failed open or load with its log line, synchronously and on workers.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Evaluated against the log when enumerated, so call it after the loads it is meant to count.
    /// </summary>
    private IEnumerable<string> Errors(string prefix) => _scope.Lines.Messages(LogType.Error).Where(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public enum Archive { IndexClaimsAGibibyte, IndexClaimsIntMax, IndexClaimsUIntMax, IndexStoredBeyondTheFile, IndexShorterThanDeclared, Truncated }

    /// <summary>
    /// The last arm takes any member not listed, so a new kind of damage needs its own arm or it
    /// silently becomes a truncation.
    /// </summary>
    private static byte[] Spoil(Archive damage)
    {
        var good = BundleSamples.Bytes();
        // The claimed sizes run from 4000 bytes to 4294967295, while the data stays small. A ZIP
        // ends in a record of at least 22 bytes, so cutting off the last 30 destroys it.
        return damage switch
        {
            Archive.IndexClaimsAGibibyte => BundleSamples.ForgeSizes(good, BundleIndex.EntryName, unpacked: 1u << 30),
            Archive.IndexClaimsIntMax => BundleSamples.ForgeSizes(good, BundleIndex.EntryName, unpacked: int.MaxValue),
            Archive.IndexClaimsUIntMax => BundleSamples.ForgeSizes(good, BundleIndex.EntryName, unpacked: uint.MaxValue),
            Archive.IndexStoredBeyondTheFile => BundleSamples.ForgeSizes(good, BundleIndex.EntryName, stored: int.MaxValue),
            Archive.IndexShorterThanDeclared => BundleSamples.ForgeSizes(good, BundleIndex.EntryName, unpacked: 4000),
            _ => good[..(good.Length - 30)],
        };
    }

    [Theory]
    [InlineData(Archive.IndexClaimsAGibibyte)]
    [InlineData(Archive.IndexClaimsIntMax)]
    [InlineData(Archive.IndexClaimsUIntMax)]
    [InlineData(Archive.IndexStoredBeyondTheFile)]
    [InlineData(Archive.IndexShorterThanDeclared)]
    [InlineData(Archive.Truncated)]
    public void A_damaged_archive_fails_to_open_both_ways_without_allocating_what_it_claims(Archive damage)
    {
        var bytes = Spoil(damage);

        // The counter covers this thread only, so it measures the synchronous open and not the
        // worker's. The bytes were built before it is read and do not count.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        // The limit is 16 * 1048576 = 16777216 bytes, a 64th of the gibibyte that the smallest of
        // the huge claims declares, so a buffer sized by such a claim would fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, 16 << 20);
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        _scope.Host.StepUntil(() => request.IsDone, what: "the worker's request");

        Assert.Null(request.AssetBundle);
        // One line from each of the two opens.
        Assert.Equal(2, Errors("cannot open bundle memory: ").Count());
        // A failed open must not leave the bundle registered under its name, and a good copy must
        // still open afterwards.
        Assert.Null(AssetBundle.FindLoaded(BundleSamples.Name));
        Assert.NotNull(AssetBundle.LoadFromMemory(BundleSamples.Bytes()));
    }

    public enum Asset
    {
        TemplateWithALoneSurrogate, TemplateWithInvalidUtf8, TemplateAtInfinity,
        MaterialWithALoneSurrogate, MaterialWithInvalidUtf8, MaterialAtInfinity,
        AtlasWithANullPage, ManifestWithANullDependency,
        EntryClaimsAGibibyte, EntryClaimsUIntMax, EntryShorterThanDeclared, ImageNotAnImage,
        ControllerGoingToNoState,
    }

    /// <summary>
    /// Returns the damaged bundle with the name of the one asset that is expected to fail.
    /// </summary>
    private static (byte[] Bundle, string Asset) Spoil(Asset damage)
    {
        static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
        static byte[] Template(byte[] json) => BundleSamples.Bytes("card", json);
        static byte[] Material(byte[] json) => BundleSamples.Bytes("glow", json);
        var good = BundleSamples.Bytes();
        // The doubled backslash puts the escape itself into the JSON, so the parser meets half of
        // a surrogate pair: a high one in a template value, a low one in a material key. 1e999 is
        // beyond the largest double, about 1.8e308. The last arm takes any member not listed.
        return damage switch
        {
            Asset.TemplateWithALoneSurrogate => (Template(Utf8(BundleSamples.Template.Replace("\"hp\"", "\"\\uD800\""))), "card"),
            Asset.TemplateWithInvalidUtf8 => (Template(BundleSamples.WithInvalidUtf8(BundleSamples.Template, "hp")), "card"),
            Asset.TemplateAtInfinity => (Template(Utf8(BundleSamples.Template.Replace("[1, 2, 3]", "[1e999, 2, 3]"))), "card"),
            Asset.MaterialWithALoneSurrogate => (Material(Utf8(BundleSamples.Material.Replace("\"_Size\"", "\"\\uDC00\""))), "glow"),
            Asset.MaterialWithInvalidUtf8 => (Material(BundleSamples.WithInvalidUtf8(BundleSamples.Material, "Glow")), "glow"),
            Asset.MaterialAtInfinity => (Material(Utf8(BundleSamples.Material.Replace("1.5", "1e999"))), "glow"),
            Asset.AtlasWithANullPage => (BundleSamples.Bytes("common", Utf8(BundleSamples.Atlas.Replace("[\"page.png\"]", "[null]"))), "common"),
            Asset.ManifestWithANullDependency => (BundleSamples.Bytes(BundleManifest.AssetName, Utf8(BundleSamples.Manifest.Replace("[\"ui/a.ab\"]", "[null]"))), BundleManifest.AssetName),
            Asset.EntryClaimsAGibibyte => (BundleSamples.ForgeSizes(good, "notes.txt", unpacked: 1u << 30), "notes"),
            Asset.EntryClaimsUIntMax => (BundleSamples.ForgeSizes(good, "notes.txt", unpacked: uint.MaxValue), "notes"),
            Asset.EntryShorterThanDeclared => (BundleSamples.ForgeSizes(good, "card.prefab", unpacked: 5000), "card"),
            Asset.ControllerGoingToNoState => (BundleSamples.Bytes("pose", Utf8(BundleSamples.Controller.Replace("\"to\": \"run\"", "\"to\": \"walk\""))), "pose"),
            _ => (BundleSamples.Bytes("icon", "not an image"u8.ToArray()), "icon"),
        };
    }

    [Theory]
    [InlineData(Asset.TemplateWithALoneSurrogate)]
    [InlineData(Asset.TemplateWithInvalidUtf8)]
    [InlineData(Asset.TemplateAtInfinity)]
    [InlineData(Asset.MaterialWithALoneSurrogate)]
    [InlineData(Asset.MaterialWithInvalidUtf8)]
    [InlineData(Asset.MaterialAtInfinity)]
    [InlineData(Asset.AtlasWithANullPage)]
    [InlineData(Asset.ManifestWithANullDependency)]
    [InlineData(Asset.EntryClaimsAGibibyte)]
    [InlineData(Asset.EntryClaimsUIntMax)]
    [InlineData(Asset.EntryShorterThanDeclared)]
    [InlineData(Asset.ImageNotAnImage)]
    [InlineData(Asset.ControllerGoingToNoState)]
    public void A_damaged_asset_fails_its_load_on_a_worker_and_on_the_caller_and_the_rest_of_the_bundle_loads(Asset damage)
    {
        var (bytes, name) = Spoil(damage);
        // The bundle has to open here, since the damage shows only when the asset itself is
        // loaded.
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        // The worker goes first, so the synchronous load below asks for an asset that has already
        // failed.
        var request = bundle.LoadAssetAsync(name);
        _scope.Host.StepUntil(() => request.IsDone, what: "the worker's request");
        Assert.Null(request.Asset);
        Assert.Null(bundle.LoadAsset(name));

        // Two failed loads but a single line: the failure is to be reported once per asset, unlike
        // a failed open, which is logged on each attempt.
        Assert.Single(Errors($"bundle '{BundleSamples.Name}': asset '{name}' does not load: "));
        // Damage to one entry must not spread, so every other asset in the table has to load.
        Assert.All(BundleSamples.AssetNames.Where(a => a != name), a => Assert.NotNull(bundle.LoadAsset(a)));
    }
}
