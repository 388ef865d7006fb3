/*
 * Checks when a late-bound sprite asks for its atlas and what it takes over once it gets one. The
 * test class plays the atlas provider: Answer records each tag raised by the static AtlasRequested
 * event and binds the atlas in _offered if the tag matches. The event and the log sinks are shared
 * by the whole process, so Dispose unhooks the handler and puts a console sink in place.
 */
using Halyard.Host.Assets;
using Halyard.Host.Logging;

namespace Halyard.Host.Tests.Assets;

public sealed class SpriteTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly List<string> _requests = new();
    private SpriteAtlas? _offered;

    public SpriteTests()
    {
        HostLog.SetSinks(_log);
        SpriteAtlasBinding.AtlasRequested += Answer;
    }

    public void Dispose()
    {
        SpriteAtlasBinding.AtlasRequested -= Answer;
        HostLog.SetSinks(new ConsoleLogSink());
    }

    private void Answer(string tag, Action<SpriteAtlas> bind)
    {
        // Recorded before the match is tried, so requests that get no atlas are counted too.
        _requests.Add(tag);
        if (_offered?.Tag == tag) bind(_offered);
    }

    private static SpriteAtlas Atlas(string tag, params string[] names)
    {
        var page = new Texture2D(8, 8);
        // Each sprite is 1 wide and 2 high, with its index as the X of its rectangle, so a wrong
        // pick shows up in Rect.
        return new SpriteAtlas(tag, tag, [page], names.Select((n, i) => new Sprite(n, page, new Rect(i, 0, 1, 2), atlasTag: tag)));
    }

    [Fact]
    public void A_late_bound_sprite_asks_once_and_takes_its_place_from_the_atlas()
    {
        _offered = Atlas("icons", "a", "b");
        var b = Sprite.LateBound("icons", "b");
        // Creating the sprite asks for nothing; the first read of Texture below does.
        Assert.Empty(_requests);

        Assert.Same(_offered.Pages[0], b.Texture);
        Assert.Equal(new Rect(1, 0, 1, 2), b.Rect);
        // The rectangle (1, 0, 1, 2) on the 8 x 8 page runs from 1/8 = 0.125 to 2/8 = 0.25 across
        // and from 0 to 2/8 = 0.25 in height.
        Assert.Equal((new System.Numerics.Vector2(0.125f, 0), new System.Numerics.Vector2(0.25f, 0.25f)), b.Uv);
        _ = b.NativeSize;
        Assert.Equal(["icons"], _requests);
    }

    [Fact]
    public void An_unknown_atlas_or_name_leaves_the_sprite_unbound()
    {
        _offered = Atlas("icons", "a");
        var stranger = Sprite.LateBound("faces", "a");
        var missing = Sprite.LateBound("icons", "z");
        Assert.False(stranger.IsBound);
        Assert.False(missing.IsBound);
        Assert.Null(missing.Texture);
        Assert.Contains("sprite atlas 'icons' has no sprite 'z'", _log.Messages(LogType.Warning));
        // The second sprite was read twice, by IsBound and Texture, yet asked only once.
        Assert.Equal(["faces", "icons"], _requests);
    }

    [Fact]
    public void An_unbound_sprite_asks_again_after_a_second_and_binds_once_the_atlas_is_there()
    {
        using var host = new Time.ManualHost();
        var sprite = Sprite.LateBound("icons", "a");
        Assert.False(sprite.IsBound);
        _offered = Atlas("icons", "a");
        // The atlas is available by now, but the sprite does not ask again within the second, so
        // it stays unbound.
        Assert.False(sprite.IsBound);
        Assert.Single(_requests);
        host.StepSeconds(1.1);
        Assert.True(sprite.IsBound);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void Free_standing_sprites_never_ask()
    {
        var texture = new Texture2D(4, 2) { Name = "whole" };
        var sprite = Sprite.FromTexture(texture);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new System.Numerics.Vector2(4, 2), sprite.NativeSize);
        Assert.Empty(_requests);
    }
}
