/*
 * Checks the bundles of the sample build that the class fixture supplies, which the test only
 * reads. It first looks at the raw bytes of the bundles, then loads the manifest bundle and asks
 * it for dependencies, order and hashes. The manifest bundle carries the name of the platform,
 * which is also the name of the folder.
 */
using System.Security.Cryptography;
using Halyard.Host.Bundles;

namespace Halyard.Tools.Tests.Content;

public sealed class SampleBuildTests(SampleContent sample) : IClassFixture<SampleContent>
{
    private readonly SampleContent _sample = sample;

    [Fact]
    public void The_sample_builds_into_bundles_with_leading_bytes_and_a_manifest_in_dependency_order()
    {
        var folder = _sample.Result.BundlesFolder;
        var platform = Path.GetFileName(folder);
        // The first argument is the larger set: the six listed bundles must be among those built,
        // and others may be there too.
        Assert.Subset(_sample.Result.Bundles.ToHashSet(),
            new HashSet<string> { "ui/main.ab", "uiatlas/atlas_common.ab", "materials/blur.ab", "sounds/click.ab", "mapground/worldmaptexture.ab", "scenes/sample.ab" });

        foreach (var name in _sample.Result.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, name));
            // The count of leading bytes depends on the bundle's name, so it is worked out again
            // for each one.
            var offset = StringZipEncryption.GetABOffset(name, 23);
            // These four bytes open the first entry of a zip file.
            Assert.Equal("PK\u0003\u0004", System.Text.Encoding.ASCII.GetString(bytes, offset, 4));
        }

        // Loaded from the start of the file, without skipping leading bytes as for the other
        // bundles.
        var manifestBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder, platform)))!;
        try
        {
            var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            Assert.Equal(["ui/main.ab"], manifest.GetAllDependencies("scenes/sample.ab"));
            // An authored animator controller brings the clips its states play.
            Assert.Equal(["anims/rewardstar_appear.ab", "anims/rewardstar_claim.ab", "anims/rewardstar_idle.ab"], manifest.GetDirectDependencies("anims/rewardstar.ab").Order());
            Assert.Contains("anims/rewardstar.ab", manifest.GetDirectDependencies("ui/rewardpopup.ab"));
            var order = manifest.GetAllAssetBundles().ToList();
            // A bundle stands after the one it depends on, so going through the list in order
            // meets dependencies first.
            Assert.True(order.IndexOf("ui/main.ab") < order.IndexOf("scenes/sample.ab"));
            var file = File.ReadAllBytes(Path.Combine(folder, "ui/main.ab"));
            // The hash covers the whole file as shipped, leading bytes included.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), manifest.GetAssetBundleHash("ui/main.ab"));
            // An unknown name gives 32 zeros, the length of an MD5 in hex, rather than null or an
            // exception.
            Assert.Equal(new string('0', 32), manifest.GetAssetBundleHash("nothing.ab"));
        }
        finally
        {
            manifestBundle.Unload(true);
        }
    }
}
