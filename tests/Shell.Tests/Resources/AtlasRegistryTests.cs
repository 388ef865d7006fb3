/*
 * Checks the tag-to-atlas table ABManager.SpriteAtlases from two sides: direct requests through
 * RequestAtlas, and late-bound sprites that find their texture by tag and sprite name. The tests
 * register atlases by hand in a static table, so the ResourceScope made for each test has to be
 * disposed after it.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class AtlasRegistryTests : IDisposable
{
    private readonly ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    private static SpriteAtlas Atlas(string tag)
    {
        var page = new Texture2D(4, 4);
        return new SpriteAtlas(tag, tag, [page], [new Sprite("dot", page, new Rect(1, 1, 2, 2), atlasTag: tag)]);
    }

    [Fact]
    public void A_request_for_a_registered_atlas_calls_back_and_others_are_reported()
    {
        var atlas = Atlas("common");
        ABManager.SpriteAtlases["common"] = atlas;
        SpriteAtlas? got = null;
        ABManager.RequestAtlas("common", a => got = a);
        Assert.Same(atlas, got);

        // Reset first, so that a null afterwards shows that no atlas was handed over.
        got = null;
        ABManager.RequestAtlas("missing", a => got = a);
        Assert.Null(got);
        Assert.True(_res.LoggedError("not load spriteAtlas missing"));

        // The test does not remove the entry itself; the key must be gone once the request below
        // has failed like one for an unknown tag.
        AssetLifetime.DestroyImmediate(atlas);
        ABManager.RequestAtlas("common", a => got = a);
        Assert.Null(got);
        Assert.False(ABManager.SpriteAtlases.ContainsKey("common"));
        Assert.True(_res.LoggedError("not load spriteAtlas common"));
    }

    [Fact]
    public void Late_bound_sprites_bind_through_the_resource_module()
    {
        // Only the read matters: the module must exist before a late-bound sprite asks for its
        // atlas.
        _ = VResourceModule.Instance;
        var atlas = Atlas("common");
        ABManager.SpriteAtlases["common"] = atlas;

        var sprite = Sprite.LateBound("common", "dot");
        Assert.Same(atlas.Pages[0], sprite.Texture);
        Assert.Equal(new Rect(1, 1, 2, 2), sprite.Rect);

        var stray = Sprite.LateBound("elsewhere", "dot");
        Assert.False(stray.IsBound);
        Assert.True(_res.LoggedError("not load spriteAtlas elsewhere"));

        // Once its atlas is gone, a sprite binds again to whatever atlas now carries the tag.
        AssetLifetime.DestroyImmediate(atlas);
        // Has a page texture of its own, so the identity check tells a new binding from a stale
        // one.
        var replacement = Atlas("common");
        ABManager.SpriteAtlases["common"] = replacement;
        Assert.Same(replacement.Pages[0], sprite.Texture);
    }
}
