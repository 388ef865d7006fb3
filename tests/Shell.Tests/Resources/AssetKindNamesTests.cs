/*
 * Checks how an object type text becomes the asset kind to look for, once for synchronous loads
 * through ForSync and once for asynchronous ones through ForAsync; unknown texts and null give Any
 * in both.
 */
using Halyard.Host.Assets;

namespace Halyard.Shell.Tests.Resources;

public sealed class AssetKindNamesTests
{
    /// <summary>
    /// The two columns are separate tables and differ in places: "fnt" gives Font for a synchronous
    /// load but Any for an asynchronous one, while "prefab" gives Template in both. Changing one
    /// mapping must not change the other.
    /// </summary>
    [Theory]
    [InlineData("Sprite", AssetKind.Sprite, AssetKind.Sprite)]
    [InlineData("atlas", AssetKind.SpriteAtlas, AssetKind.SpriteAtlas)]
    [InlineData("prefab", AssetKind.Template, AssetKind.Template)]
    [InlineData("renderTexture", AssetKind.RenderTexture, AssetKind.Any)]
    [InlineData("AudioClip", AssetKind.AudioClip, AssetKind.AudioClip)]
    [InlineData("anim", AssetKind.AnimationClip, AssetKind.Any)]
    [InlineData("controller", AssetKind.AnimatorController, AssetKind.Any)]
    [InlineData("fnt", AssetKind.Font, AssetKind.Any)]
    [InlineData("VideoClip", AssetKind.VideoClip, AssetKind.Any)]
    // The texts are case-sensitive, unlike the file extensions they are named after.
    [InlineData("Atlas", AssetKind.Any, AssetKind.Any)]
    [InlineData("rendertexture", AssetKind.Any, AssetKind.Any)]
    [InlineData("png", AssetKind.Any, AssetKind.Any)]
    [InlineData(null, AssetKind.Any, AssetKind.Any)]
    public void Each_object_type_loads_its_kind_and_file_type_names_follow_the_hosts_table(string? objectType, AssetKind sync, AssetKind async)
    {
        Assert.Equal(sync, AssetKindNames.ForSync(objectType));
        Assert.Equal(async, AssetKindNames.ForAsync(objectType));
    }
}
