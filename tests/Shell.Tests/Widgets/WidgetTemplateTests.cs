/*
 * Instantiates the widgets prefab from the repository content and plays pointer input on it, then
 * reads the window's status texts, active flags and transforms. The constructor opens the pointer
 * scope, builds the window and runs one tick before a test sends input. xUnit makes a new instance
 * for each test case, so no case sees the clicks of another. Find resolves a path below the
 * window, and Centre and Status build on it.
 */
using System.Numerics;
using System.Text;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.Text;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Data;

namespace Halyard.Shell.Tests.Widgets;

/// <summary>The sample window of the input widgets as the content ships it, tried with the mouse as a person would.</summary>
public sealed class WidgetTemplateTests : IDisposable
{
    /// <summary>
    /// The screen's middle is therefore (288, 512), which the click test subtracts to get window
    /// coordinates.
    /// </summary>
    private readonly PointerScope _scope = new(576, 1024);
    private readonly Transform _window;

    public WidgetTemplateTests()
    {
        var json = Encoding.UTF8.GetBytes(RepositoryContent.Read("bundles/ui/widgets.prefab"));
        _window = TemplateReader.ReadTemplate("widgets", json, new BuiltInFonts()).Instantiate().Transform;
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Resolves built-in fonts only and gives null for other asset references. Sprites come back
    /// late bound by atlas tag and name, so the template can be read with no atlas loaded.
    /// </summary>
    private sealed class BuiltInFonts : IAssetLookup
    {
        public HostObject? FindAsset(AssetReference reference) => reference.BuiltIn ? Font.BuiltIn(reference.Path) : null;
        public Sprite? FindSprite(string atlasTag, string spriteName, string where) => Sprite.LateBound(atlasTag, spriteName);
    }

    /// <summary>
    /// A path that matches nothing fails the test with that path in the message, instead of a null
    /// reference further on.
    /// </summary>
    private SceneObject Find(string path) => (FindEx.FindChild(_window, path, false, true) ?? throw new Xunit.Sdk.XunitException($"no {path}")).SceneObject;
    private Vector2 Centre(string path) => PointerScope.Centre(Find(path));
    private string Status(string path) => Find(path).GetComponent<Halyard.Host.UI.Text>()!.Content;

    [Fact]
    public void Holding_the_hold_button_repeats_and_its_release_is_reported()
    {
        _scope.Hold(Centre("Panel/Hold"), 1.5);
        Assert.Equal("松开 released after 3 repeats", Status("Panel/HoldStatus"));
    }

    /// <summary>
    /// The two times lie on either side of the button's long-press threshold: 0.2 s must count as a
    /// tap and 1.0 s as a long press.
    /// </summary>
    [Theory]
    [InlineData(0.2, "点击 click")]
    [InlineData(1.0, "长按松开 long press released")]
    public void The_long_press_button_tells_a_tap_from_a_long_press(double held, string status)
    {
        _scope.Hold(Centre("Panel/HoldPress"), held);
        Assert.Equal(status, Status("Panel/HoldPressStatus"));
    }

    [Fact]
    public void The_press_counter_counts_the_frames_held()
    {
        _scope.Press(Centre("Panel/LongPress"));
        // The loop gives 19 frames while the text expects 20; the remaining one comes from the
        // press and release around it.
        for (var i = 0; i < 19; i++) _scope.Tick();
        _scope.Release();
        Assert.Equal("按住 held 20 frames", Status("Panel/LongPressStatus"));
    }

    /// <summary>
    /// A move of 150 in either direction is a swipe, while 90 is too short and leaves the text as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(-150, "← 向左 left")]
    [InlineData(150, "向右 right →")]
    [InlineData(90, "还没有滑动 no swipe yet")]
    public void The_strip_takes_swipes(float dx, string status)
    {
        var from = Centre("Panel/Swipe");
        _scope.Press(from);
        _scope.MoveTo(from + new Vector2(dx / 2, 0));
        _scope.MoveTo(from + new Vector2(dx, 0));
        _scope.Release();
        Assert.Equal(status, Status("Panel/Swipe/SwipeStatus"));
    }

    [Fact]
    public void The_zoom_button_grows_while_pressed_with_its_authored_ease()
    {
        var zoom = Find("Panel/Zoom");
        Assert.Equal(Ease.OutBack, zoom.GetComponent<ButtonZooming>()!.ease);
        _scope.Press(Centre("Panel/Zoom"));
        // OutBack overshoots its target before settling, so the scale is compared only once the
        // tween has had time to end.
        _scope.Wait(0.3);
        Assert.Equal(1.1f, zoom.Transform.LocalScale.X, 4);
        _scope.Release();
        _scope.Wait(0.3);
        Assert.Equal(Vector3.One, zoom.Transform.LocalScale);
    }

    [Fact]
    public void Clicks_reach_the_bound_button_the_click_target_and_the_press_listener()
    {
        // The listener's numbers follow from this point: 288 - 288 = 0 and 60 - 512 = -452.
        _scope.Click(new Vector2(288, 60));
        Assert.Equal("点击位置 where clicked", Status("Panel/ClickStatus"));
        Assert.Equal("按下 pressed at 0, -452 in the window", Status("Panel/ListenerStatus"));
        _scope.Click(Centre("Panel/Bound"));
        Assert.Equal("Bound 被点击 clicked", Status("Panel/ClickStatus"));

        _scope.Click(Centre("Panel/Target"));
        var target = Centre("Panel/Target");
        Assert.Equal($"点击 clicked at {target.X:0}, {target.Y:0}", Status("Panel/ClickStatus"));
        // The listener reports in the window canvas's rectangle, whose middle is the screen's.
        Assert.Equal($"按下 pressed at {target.X - 288:0}, {target.Y - 512:0} in the window", Status("Panel/ListenerStatus"));
    }

    [Fact]
    public void The_details_toggle_shows_and_hides_its_two_texts()
    {
        Assert.Equal((true, false), (Find("Panel/DetailsShown").ActiveSelf, Find("Panel/DetailsHidden").ActiveSelf));
        _scope.Click(Centre("Panel/Details"));
        Assert.Equal((false, true), (Find("Panel/DetailsShown").ActiveSelf, Find("Panel/DetailsHidden").ActiveSelf));
    }

    [Fact]
    public void The_chat_strip_turns_to_the_alliance_page_and_back_and_tells_a_tap()
    {
        var from = Centre("Panel/Chat");
        Drag(from, from - new Vector2(220, 0));
        _scope.Wait(0.5);
        Assert.Equal((false, true), (Find("Panel/WorldTag").ActiveSelf, Find("Panel/AllianceTag").ActiveSelf));
        // A press without movement after the drag must be taken as a tap, and the text shows that
        // the tap goes to the page now in view.
        _scope.Click(from);
        Assert.Equal("点了联盟聊天 alliance tapped", Status("Panel/ChatStatus"));

        Drag(from, from + new Vector2(220, 0));
        _scope.Wait(0.5);
        Assert.Equal((true, false), (Find("Panel/WorldTag").ActiveSelf, Find("Panel/AllianceTag").ActiveSelf));
        Assert.Equal(0, Find("Panel/Chat/Content").Transform.LocalPosition.X, 3);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        _scope.Press(from);
        // Moves in five equal steps that end exactly on the target: a drag of 220 advances 44 at a
        // time.
        for (var step = 1; step <= 5; step++) _scope.MoveTo(Vector2.Lerp(from, to, step / 5f));
        _scope.Release();
    }

    [Theory]
    [InlineData("Panel/Confirm/Text")]
    [InlineData("Panel/Failure/Text")]
    [InlineData("Panel/Welcome/Text")]
    public void The_localised_labels_fit_their_boxes_at_their_own_size(string path)
    {
        var text = Find(path).GetComponent<Text>()!;
        // With best fit on, the text could be shrunk into its box, and the character counts below
        // would say nothing about the chosen size.
        Assert.False(text.ResizeTextForBestFit);
        Assert.NotEqual(20, text.FontSize);
        Assert.Equal(text.Content.Length, text.CachedTextGenerator.CharacterCountVisible);
        // One size larger must cut characters off. Together with the full count above, this proves
        // that the label has the largest whole size that fits.
        text.FontSize++;
        Assert.True(text.CachedTextGenerator.CharacterCountVisible < text.Content.Length, $"{path} would fit at {text.FontSize} too");
    }
}
