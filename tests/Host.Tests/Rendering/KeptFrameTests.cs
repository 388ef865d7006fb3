/*
 * Steps a host by hand over a small scene and reads from the last frame whether its draw list was
 * repeated or built anew. The constructor sets up a canvas holding an image with a group on the
 * same object. xUnit makes a new instance for each case, so a change made by one case cannot reach
 * the next. The case tables are static and so cannot see the instance's fields; their delegates
 * take the running test as an argument instead.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

/// <summary>An idle screen keeps its draw list whole; anything that could change what it shows builds it again.</summary>
public sealed class KeptFrameTests : IDisposable
{
    private readonly HeadlessRenderBackend _screen = new(400, 300);
    private readonly ManualHost _host;
    private readonly Canvas _canvas;
    private readonly CanvasGroup _group;
    private readonly Image _image;
    /// <summary>
    /// Kept in a field because one case marks its pixels as changed, which must be the same texture
    /// the image's sprite draws.
    /// </summary>
    private readonly Texture2D _texture = new(8, 8);

    public KeptFrameTests()
    {
        _host = new ManualHost(_screen);
        _canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var obj = SceneObject.CreateUI("image");
        obj.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        _group = obj.AddComponent<CanvasGroup>();
        _image = obj.AddComponent<Image>();
        _image.Sprite = Sprite.FromTexture(_texture);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Advances the host by a frame on each call, so the answer compares the frame just made with
    /// the one before it. Calling it twice asks about two different frames.
    /// </summary>
    private bool Kept()
    {
        _host.Step();
        return _screen.LastFrame.IsRepeat;
    }

    public static TheoryData<string, Action<KeptFrameTests>> Changes => new()
    {
        { "an image moved", t => t._image.RectTransform.AnchoredPosition += Vector2.One },
        { "an image resized", t => t._image.RectTransform.SizeDelta += Vector2.One },
        { "a colour", t => t._image.Color = new Color(1, 0, 0) },
        { "a group's alpha", t => t._group.Alpha = 0.5f },
        { "a cross-fade", t => t._image.CrossFadeAlpha(0.5f, 0, true) },
        { "an object hidden", t => t._image.SceneObject.SetActive(false) },
        { "a graphic disabled", t => t._image.Enabled = false },
        { "a canvas's order", t => t._canvas.SortingOrder = 3 },
        { "a canvas's scale", t => t._canvas.ScaleFactor = 2 },
        { "a layer", t => t._image.SceneObject.Layer = 3 },
        { "the screen resized", t => t._screen.ScreenWidth = 500 },
        { "the texture's pixels", t => t._texture.MarkChanged() },
        { "another sprite", t => t._image.Sprite = Sprite.FromTexture(new Texture2D(4, 4)) },
        { "a material", t => t._image.Material = new Material("UI/Default") },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_unchanged_frame_keeps_its_list_and_a_change_builds_it_again(string change, Action<KeptFrameTests> apply)
    {
        // The first step builds the list. Only after it is there anything for the next frame to
        // repeat.
        _host.Step();
        Assert.True(Kept(), "nothing changed");
        apply(this);
        Assert.False(Kept(), change);
    }

    [Fact]
    public void A_kept_list_draws_what_the_last_built_one_drew()
    {
        _host.Step();
        // The quads are read into an array before the next step, so they stay as the built frame
        // had them.
        var built = _screen.LastFrame.AllQuads();
        Assert.True(Kept());
        Assert.Equal(built, _screen.LastFrame.AllQuads());
        Assert.Single(_screen.LastFrame.Items.ToArray());
    }

    public static TheoryData<string, Action<KeptFrameTests>> UnseenChanges => new()
    {
        // Material properties change without anything the list is built from changing.
        { "a material", t => t._image.Material = new Material("Custom/Fog") },
        // A late-bound sprite may bind at any frame.
        { "a sprite waiting for its atlas", t => t._image.Sprite = Sprite.LateBound("no such atlas", "x") },
    };

    [Theory]
    [MemberData(nameof(UnseenChanges))]
    public void A_list_whose_drawing_can_change_unseen_is_built_every_frame(string what, Action<KeptFrameTests> apply)
    {
        apply(this);
        // The first of the three frames has nothing before it to repeat, so the second and third
        // carry the proof: they are built again though nothing was touched in between.
        Assert.All(Enumerable.Range(0, 3), _ => Assert.False(Kept(), what));
    }
}
