/*
 * Opens the sample content's own windows through the window stack, clicks their buttons from code
 * and checks what the Lua scripts, slides, animator and particles then show. xUnit makes a new
 * instance of the class for each test, so each one starts with its own WindowFixture and Dispose
 * tears it down. The fixture's clock is manual: an assertion placed before a Host step sees the
 * start of an animation, and one placed after it sees the progress. A window has to be opened
 * before its controller or buttons are fetched. Tests that end with a check on Errors also fail on
 * an error logged along the way.
 */
using System.Numerics;
using Halyard.Host.Animation;
using Halyard.Host.Particles;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>The sample content's windows with their own scripts, driven the way a person's clicks drive them.</summary>
public sealed class SampleWindowTests : IDisposable
{
    private readonly WindowFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looks the button up in the Lua table of the window's controller, so key is the name the
    /// window's script sees. The window must be loaded already, because Controller dereferences the
    /// result of GetWindow, and a value of another type fails in the cast.
    /// </summary>
    private Button Button(string window, string key) => (Button)_ui.Controller(window).LuaTable![key]!;

    [Fact]
    public void The_main_menu_opens_the_shop_which_slides_in_and_out()
    {
        _ui.Stack.OpenWindow("MainMenu", null, null);
        Button("MainMenu", "btnShop").OnClick.Invoke();
        var shop = _ui.UI.GetWindow("ShopView")!;
        var layer = shop.NormalUIAsset!.ReferenceLayer!;
        // No step has run since the click, so this reads the start of the slide, below the resting
        // place at Y = 0.
        Assert.True(layer.AnchoredPosition.Y < 0);
        _ui.Host.StepSeconds(0.6);
        Assert.Equal(0, layer.AnchoredPosition.Y);
        Assert.Equal("商店 · Shop #1", ((Text)_ui.Controller("ShopView").LuaTable!["txtTitle"]!).Content);
        // WindowFixture registers only the common atlases, so atlas_shop has to come from opening
        // the windows.
        Assert.True(HostObjectAlive(ABManager.SpriteAtlases.GetValueOrDefault("atlas_shop")));
        Assert.Equal(["MainMenu", "ShopView"], _ui.Stack.GetAllOpenedWindow());

        Button("ShopView", "btnClose").OnClick.Invoke();
        _ui.Host.StepSeconds(0.6);
        Assert.False(_ui.UI.IsOpen("ShopView"));
        Assert.Equal(["MainMenu"], _ui.Stack.GetAllOpenedWindow());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void The_reward_pops_up_over_the_shop_and_shrinks_away_before_it_closes()
    {
        _ui.Stack.OpenWindow("ShopView", null, null);
        Button("ShopView", "btnReward").OnClick.Invoke();
        var reward = _ui.Controller("RewardPopup");
        Assert.True(reward.Canvas!.SortingOrder > _ui.Controller("ShopView").Canvas!.SortingOrder);
        Assert.Equal("金币 Coins ×100", ((Text)reward.LuaTable!["txtContent"]!).Content);
        var panel = _ui.UI.GetWindow("RewardPopup")!.NormalUIAsset!.JumpPanel!;
        _ui.Host.StepSeconds(0.3);
        Assert.Equal(Vector3.One, panel.LocalScale);

        // The close area outside the panel closes it too; the window stays shown while the panel shrinks.
        var area = reward.FindChild<Button>("NormalUISetting_closeBtn")!;
        // OnClose work is not immediate here: the click only starts the shrink, which is why the
        // state is Closing while IsOpen is still true.
        area.OnClick.Invoke();
        Assert.Equal(ViewState.Closing, reward.ViewState);
        Assert.True(_ui.UI.IsOpen("RewardPopup"));
        // The shrink is sampled twice: after 0.1 s the scale lies strictly between 0 and 1, and
        // after 0.1 + 0.2 = 0.3 s the window has closed.
        _ui.Host.StepSeconds(0.1);
        Assert.InRange(panel.LocalScale.X, 0.01f, 0.99f);
        _ui.Host.StepSeconds(0.2);
        Assert.False(_ui.UI.IsOpen("RewardPopup"));
        Assert.Equal(["ShopView"], _ui.Stack.GetAllOpenedWindow());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void The_reward_star_follows_its_authored_controller_and_starts_again_at_the_next_opening()
    {
        _ui.Stack.OpenWindow("ShopView", null, null);
        Button("ShopView", "btnReward").OnClick.Invoke();
        var star = (Animator)_ui.Controller("RewardPopup").LuaTable!["star"]!;
        Assert.Equal(("rewardstar", "appear"), (star.Controller!.Name, star.CurrentState));
        // Hidden while the panel grows, then popped in; at the end of the pop the sway takes over by itself.
        _ui.Host.StepSeconds(0.1);
        Assert.Equal(0, star.Transform.LocalScale.X, 3);
        _ui.Host.StepSeconds(0.4);
        Assert.Equal("idle", star.CurrentState);
        _ui.Host.StepSeconds(0.5);
        Assert.True(star.Transform.LocalScale.X > 1.03f);

        Button("RewardPopup", "btnOk").OnClick.Invoke();
        _ui.Host.StepFrames(2);
        Assert.Equal("claim", star.CurrentState);
        _ui.Host.StepSeconds(0.4);
        Assert.False(_ui.UI.IsOpen("RewardPopup"));
        Button("ShopView", "btnReward").OnClick.Invoke();
        // This is the Animator fetched before the close, so the check relies on the closed popup
        // being kept and shown again, with its controller set back from "claim" to "appear".
        Assert.Equal("appear", star.CurrentState);
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void The_reward_bursts_into_sparks_drawn_over_its_window()
    {
        _ui.Stack.OpenWindow("ShopView", null, null);
        Button("ShopView", "btnReward").OnClick.Invoke();
        var reward = _ui.Controller("RewardPopup");
        var burst = (ParticleSystem)reward.LuaTable!["burst"]!;
        var renderer = burst.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal("spark", renderer.Texture!.Name);
        // The burst waits for the panel to grow.
        _ui.Host.StepSeconds(0.15);
        // At 0.15 s after the click the burst has not begun; at 0.15 + 0.1 = 0.25 s it must be
        // emitting.
        Assert.False(burst.IsPlaying);
        _ui.Host.StepSeconds(0.1);
        Assert.Equal(reward.Canvas!.SortingOrder + 1, renderer.SortingOrder);
        Assert.True(burst.IsEmitting);
        _ui.Host.StepFrames(1);
        Assert.Equal(60, burst.ParticleCount);
        _ui.Host.StepSeconds(0.3);
        // The count grows from 60 to 90 within 0.3 s, so the burst has to go on adding sparks
        // after its first frame.
        Assert.Equal(90, burst.ParticleCount);
        // One shot: every spark fades out and the burst ends.
        _ui.Host.StepSeconds(1.5);
        Assert.Equal((0, false), (burst.ParticleCount, burst.IsPlaying));
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_dynamic_copy_of_a_window_with_a_background_keeps_one_background_and_one_close_area()
    {
        var copy = _ui.UI.OpenDynamicWindow("RewardPopup", "RewardPopup#2", [1])!.UIWindow!;
        var layer = copy.transform!.Find("ReferenceLayer")!;
        // Names are compared in sibling order, so this fails on a second background or close area
        // and also on one placed after the panel.
        Assert.Equal(["NormalUISetting_bg", "NormalUISetting_closeBtn", "Panel"], layer.Children.Select(c => c.SceneObject.Name));
        // Bg must refer to the background that is already the layer's first child, not to another
        // object.
        Assert.Same(layer.GetChild(0), copy.rootObject!.GetComponent<NormalUISetting>()!.Bg);
    }

    private static bool HostObjectAlive(Halyard.Host.HostObject? o) => Halyard.Host.HostObject.IsAlive(o);
}
