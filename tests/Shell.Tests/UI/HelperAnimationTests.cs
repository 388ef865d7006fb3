/*
 * Checks the Helper animations and timers by advancing the host's simulated clock, so no test
 * waits in real time. A test starts a tween, steps to a moment before, during or just after its
 * end, and compares the target's properties and the callback count. Step lengths run slightly past
 * the nominal end, for example 1.1 s for a 1 s tween, so that frame rounding cannot leave a tween
 * unfinished. The last tests cover network state and phone services, which answer through return
 * values, callbacks and the info log.
 */
using System.Numerics;
using Corvane;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;

namespace Halyard.Shell.Tests.UI;

/// <summary>The standard animations and timers in simulated time, and the device services a desktop lacks.</summary>
public sealed class HelperAnimationTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void StepSeconds(float seconds) => _scope.Host.StepSeconds(seconds);

    [Fact]
    public void The_pop_in_grows_from_0_8_and_the_pop_out_shrinks_and_hides()
    {
        var window = SceneObject.CreateUI("window");
        var group = window.AddComponent<CanvasGroup>();
        window.SetActive(false);
        // Shared by both animations, so 1 and then 2 shows that each callback ran exactly once.
        var done = 0;
        Helper.DoPopScale(true, window.Transform, () => done++);
        Assert.True(window.ActiveSelf);
        // The start values are written inside the call, before any frame passes, so the window is
        // not drawn at full size first.
        Assert.Equal(new Vector3(0.8f), window.Transform.LocalScale);
        Assert.Equal(0.7f, group.Alpha);
        StepSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, window.Transform.LocalScale);
        Assert.Equal(1, group.Alpha);

        Helper.DoPopScale(false, window.Transform, () => done++);
        // The window must stay active while it shrinks; it is hidden when the animation ends,
        // together with the callback.
        Assert.True(window.ActiveSelf);
        StepSeconds(0.2f);
        Assert.Equal((2, false), (done, window.ActiveSelf));
        Assert.Equal(new Vector3(0.8f), window.Transform.LocalScale);
        Assert.Equal(0.7f, group.Alpha, 3);
    }

    [Fact]
    public void Breathing_goes_to_1_05_and_back_every_three_seconds_until_killed()
    {
        var button = new SceneObject("go").Transform;
        // A scale other than 1 shows that BodyBreath resets the scale before it begins.
        button.LocalScale = new Vector3(2);
        Helper.BodyBreath(button);
        Assert.Equal(Vector3.One, button.LocalScale);
        // One breath is 1.5 s up and 1.5 s down. The checks fall at 1.5 s (peak), 3 s (rest) and
        // 7.5 s, which is two and a half breaths and so a peak again, proving that the loop goes
        // on.
        StepSeconds(1.5f);
        Assert.Equal(1.05f, button.LocalScale.X, 2);
        StepSeconds(1.5f);
        Assert.Equal(1, button.LocalScale.X, 2);
        StepSeconds(4.5f);
        Assert.Equal(1.05f, button.LocalScale.X, 2);
        Helper.DoKill(button);
        // Killing keeps the scale reached at that moment; it neither finishes the breath nor
        // returns to 1.
        var held = button.LocalScale;
        StepSeconds(1);
        Assert.Equal(held, button.LocalScale);
    }

    [Fact]
    public void Hits_flash_the_material_and_the_knock_ends_at_rest()
    {
        var icon = SceneObject.CreateUI("icon").AddComponent<Image>();
        icon.Material = new Material("UI/Hit");
        // Starting away from the origin shows that the knock ends at zero and not at the position
        // it started from.
        icon.RectTransform.AnchoredPosition = new Vector2(5, 5);
        Helper.EnemyBeHit(icon, 1, 2);
        StepSeconds(0.35f);
        Assert.Equal(1, icon.Material.GetFloat("_BeAttack"), 1);
        Assert.NotEqual(Vector2.Zero, icon.RectTransform.AnchoredPosition);
        StepSeconds(0.2f);
        Assert.Equal(0, icon.Material.GetFloat("_BeAttack"), 2);
        Assert.Equal(Vector2.Zero, icon.RectTransform.AnchoredPosition);

        // The red tint and the full flash are set at once, then both fade over one second: at 0.5
        // s green is back to about 0.5 and _BeAttack is down to about 0.5. The returned tween is
        // the colour one and is inactive once finished.
        var colour = Helper.HeroBeHit(icon, 1);
        Assert.Equal(new Color(1, 0, 0), icon.Color);
        Assert.Equal(1, icon.Material.GetFloat("_BeAttack"));
        StepSeconds(0.5f);
        Assert.Equal(0.5f, icon.Color.G, 1);
        Assert.Equal(0.5f, icon.Material.GetFloat("_BeAttack"), 1);
        StepSeconds(0.6f);
        Assert.False(colour.IsActive);
        Assert.Equal(Color.White, icon.Color);
    }

    [Fact]
    public void Count_downs_call_back_once_at_their_end_unless_killed()
    {
        var calls = 0;
        Helper.CountDownTween(2, () => calls++);
        // Adding 100 makes a wrongly fired callback distinguishable from the other timer's 1.
        var killed = Helper.CountDownTween(1, () => calls += 100);
        StepSeconds(0.5f);
        killed.Kill();
        // The clock now stands at 1.9 s, past the killed timer's end but before the 2 s one; the
        // next step reaches 2.1 s.
        StepSeconds(1.4f);
        Assert.Equal(0, calls);
        StepSeconds(0.2f);
        Assert.Equal(1, calls);
        StepSeconds(3);
        Assert.Equal(1, calls);

        var seen = new List<float>();
        var ended = false;
        Helper.TweenDOTo(10, 20, 1, seen.Add, () => ended = true);
        StepSeconds(1.1f);
        Assert.True(ended);
        Assert.Equal(20, seen[^1]);
        // Neighbouring samples are paired to show that the value never falls, and more than ten of
        // them show that it moved in steps rather than jumping to 20.
        Assert.True(seen.Count > 10 && seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void Moves_shakes_and_scroll_tweens_end_where_asked()
    {
        var unit = new SceneObject("unit").Transform;
        var arrived = false;
        Helper.DoMove(unit, new Vector3(10, 0, 0), 1, () => arrived = true, 0.5f);
        // The last argument is a delay of 0.5 s, so at 0.45 s nothing has moved; the move ends at
        // 1.5 s and the next check is at 1.65 s.
        StepSeconds(0.45f);
        Assert.Equal(Vector3.Zero, unit.Position);
        StepSeconds(1.2f);
        Assert.True(arrived);
        Assert.Equal(new Vector3(10, 0, 0), unit.Position);

        var home = false;
        // This competing five-second tween would still be pulling x towards 99 at the check, so
        // arriving at x = 0 requires the helper to stop it first.
        unit.TweenPosition(new Vector3(99, 0, 0), 5);
        Helper.MoveMainCityUnitPos(unit, new Vector3(0, 4, 0), 0.5f, () => home = true);
        StepSeconds(0.6f);
        Assert.True(home);
        Assert.Equal(new Vector3(0, 4, 0), unit.LocalPosition);

        Helper.DoShakePosition(unit, 0.5f, 5, 10, 90, false, true);
        // The shake moves the unit from (0, 4, 0) to local zero at once and settles there again,
        // so the earlier position is not restored.
        Assert.Equal(Vector3.Zero, unit.LocalPosition);
        StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, unit.LocalPosition);

        var view = SceneObject.CreateUI("view");
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("content").RectTransform!;
        content.SetParent(view.Transform, false);
        // Content of 1000 in a view of 100 leaves 900 units to scroll, which gives the normalized
        // position a range to move in.
        content.SizeDelta = new Vector2(1000, 1000);
        view.RectTransform!.SizeDelta = new Vector2(100, 100);
        scroll.Content = content;
        scroll.Enabled = false;
        var scrolled = false;
        // The tween enables the disabled view while it runs and disables it again before the
        // callback, which is what the lambda records.
        Helper.SetScrollPosTween(scroll, 1, 0.5f, 1, () => scrolled = scroll.Enabled == false);
        Assert.True(scroll.Enabled);
        StepSeconds(1.1f);
        Assert.True(scrolled);
        Assert.False(scroll.Enabled);
        Assert.Equal(1, scroll.NormalizedPosition.X, 2);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 2);

        var world = SceneObject.CreateUI("map").AddComponent<LimitedScrollRect>();
        world.SceneObject.RectTransform!.SizeDelta = new Vector2(100, 100);
        world.Content = SceneObject.CreateUI("tiles").RectTransform!;
        world.Content.SetParent(world.Transform, false);
        world.Content.SizeDelta = new Vector2(1000, 1000);
        Helper.SetScrollPosTween_World(world, 0.2f, 0.8f, 0.5f);
        StepSeconds(0.25f);
        // Halfway in time the view is halfway between its centred start 0.5 and the goal 0.2,
        // which is 0.35.
        Assert.Equal(0.35f, world.NormalizedPosition.X, 1);
        StepSeconds(0.3f);
        Assert.Equal(0.2f, world.NormalizedPosition.X, 2);
        Assert.Equal(0.8f, world.NormalizedPosition.Y, 2);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "DISCONNECT")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "MOBLE_NET")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFF")]
    public void The_network_state_is_the_real_reachability(NetworkReachability reachability, string state)
    {
        // Replacing the query makes the result independent of the network of the machine that runs
        // the test.
        Reachability.Query = () => reachability;
        Assert.Equal(state, Helper.CheckNetState());
    }

    [Fact]
    public void Device_services_of_a_phone_answer_not_available_and_never_succeed()
    {
        Assert.Null(Helper.GetAndroidId());
        Assert.Null(Helper.GetAndroidIemi());
        Assert.Equal(2, Helper.GetCountryISO().Length);
        // A value other than null, so that the later null proves the callback was called.
        var gaid = "unset";
        Helper.GetGAID(id => gaid = id);
        Assert.Null(gaid);
        Assert.Contains(_scope.Infos, l => l.StartsWith("advertisingId ", StringComparison.Ordinal) && l.Contains(Helper.NotAvailable));
        (bool, string)? games = null, social = null;
        Helper.GamesServiceLogin((ok, message) => games = (ok, message));
        Helper.SocialLogin(["public_profile"], (ok, message) => social = (ok, message));
        // The results are read without stepping the host, so both logins have to call back before
        // they return.
        Assert.False(games!.Value.Item1);
        Assert.Contains(Helper.NotAvailable, games.Value.Item2);
        Assert.False(social!.Value.Item1);
        Assert.Contains(Helper.NotAvailable, social.Value.Item2);
        Helper.RecordSocialEvent("level_up", new() { ["level"] = 3 });
        Assert.Contains(_scope.Infos, l => l.Contains("level_up") && l.Contains(Helper.NotAvailable));
    }
}
