/*
 * Runs the short Helper calls from Lua and checks their effect on host objects from C#, so
 * argument conversion and multiple results are tested along with the helper itself. The
 * constructor stores the Helper class in the Lua global H; Put then publishes host objects under
 * the names the scripts use, and results come back through _lua.Env. A test therefore has to Put
 * its objects before the Run that names them. Tweens, particles and animators move on through
 * StepSeconds in simulated time.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Animation;
using Halyard.Host.Particles;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Host.UI.Layout;
using Halyard.Shell.Tests.Lua;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Shell.Tests.UI;

/// <summary>The one-call helper families, each driven by a script as the game calls them, checked on the host's state.</summary>
public sealed class HelperScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public HelperScriptTests() => _lua.Run("H = CS.Halyard.Helper");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns the value it publishes, so the test and the script hold the same object and a change
    /// made by the script shows directly in C#.
    /// </summary>
    private T Put<T>(string name, T value)
    {
        _lua.Env[name] = value;
        return value;
    }

    private void StepSeconds(float s) => _lua.Host.StepSeconds(s);

    /// <summary>
    /// The type parameter picks the component added, so the same setup serves ScrollRect and
    /// LimitedScrollRect. The content is ten times the view's size, which leaves 900 units to
    /// scroll on both axes.
    /// </summary>
    private static ScrollRect NewScroll<T>() where T : ScrollRect, new()
    {
        var view = SceneObject.CreateUI("view");
        view.RectTransform!.SizeDelta = new Vector2(100, 100);
        var scroll = view.AddComponent<T>();
        var content = SceneObject.CreateUI("content").RectTransform!;
        content.SetParent(view.Transform, false);
        content.SizeDelta = new Vector2(1000, 1000);
        scroll.Content = content;
        return scroll;
    }

    [Fact]
    public void Rectangles_and_transforms()
    {
        var rect = Put("rect", SceneObject.CreateUI("rect").RectTransform!);
        var row = Put("row", SceneObject.CreateUI("row").RectTransform!);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.SizeDelta = new Vector2(200, 50);
        var cells = Enumerable.Range(0, 2).Select(i =>
        {
            var c = SceneObject.CreateUI("c" + i).RectTransform!;
            c.SetParent(row, false);
            return c;
        }).ToList();
        // LayoutRefresh has to lay the row out within the call, because the host is not stepped
        // before the cells are read.
        _lua.Run("""
            H.SetRectSize(rect, 30, 40)
            H.SetAnchoredPos(rect, 1, 2, 3)
            H.SetLocalScale(rect, 2, 3, 1)
            H.SetRotation(rect, 0, 0, 90)
            H.LayoutRefresh(row)
            """);
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), rect.AnchoredPosition3D);
        Assert.Equal(new Vector3(2, 3, 1), rect.LocalScale);
        Assert.Equal(90, EulerAngles.FromQuaternion(rect.LocalRotation).Z, 3);
        // The two cells share a row 200 wide, so their positions differ by 100.
        Assert.Equal(100, cells[1].AnchoredPosition.X - cells[0].AnchoredPosition.X, 1);
        // The pivot preset BottomLeft gives (0, 0) and the anchor preset TopRight gives (1, 1);
        // the two vectors then become position and size.
        _lua.Run("H.SetNoStrechAnchorPositionSize(rect, CS.Halyard.PivotPresets.BottomLeft, CS.Halyard.NoStrechAnchorPresets.TopRight, CS.System.Numerics.Vector2(5, 6), CS.System.Numerics.Vector2(7, 8))");
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(5, 6), new Vector2(7, 8)), (rect.Pivot, rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta));
    }

    [Fact]
    public void Appearance()
    {
        var image = Put("image", SceneObject.CreateUI("image").AddComponent<Image>());
        var text = Put("text", SceneObject.CreateUI("text").AddComponent<Text>());
        // The gradient sits on the same object as the text, because the script passes just the
        // text to SetGradientAlpha and the helper looks up the gradient from there.
        var gradient = text.SceneObject.AddComponent<FontGradient>();
        gradient.topColor = new Color32(255, 0, 0);
        gradient.bottomColor = new Color32(0, 0, 255);
        var material = Put("mat", new Material("UI/Default"));
        var trail = Put("trail", new SceneObject("trail").AddComponent<TrailRenderer>());
        (trail.StartColor, trail.EndColor) = (new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0));
        // The trail stores a point per step while it moves, so there are three points for
        // SetTrailColor to clear.
        for (var x = 1; x <= 3; x++)
        {
            trail.Transform.Position = new Vector3(x, 0, 0);
            _lua.Host.Step();
        }
        Assert.Equal(3, trail.StoredPointCount);
        _lua.Run("""
            H.SetTrailColor(trail, 1, 0.5, 0.25)
            H.SetColor(image.Transform, 0.5, 0.25, 1, 0.75)
            H.SetImageMaterial(image, mat)
            H.SetTextMaterial(text, mat)
            H.SetGradientAlpha(text, 0.2)
            H.CopyMaterial(image)
            """);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.75f), image.Color);
        Assert.Same(material, image.Material);
        Assert.Same(material, text.Material);
        // An alpha of 0.2 is 0.2 * 255 = 51 as a byte; the red and blue of the two ends are kept.
        Assert.Equal(new Color32(255, 0, 0, 51), gradient.topColor);
        Assert.Equal(new Color32(0, 0, 255, 51), gradient.bottomColor);
        // Setting the colour empties the stored points and makes both ends opaque, although they
        // started with alphas of 0.5 and 0.
        Assert.Equal((0, new Color(1, 0.5f, 0.25f, 1), new Color(1, 0.5f, 0.25f, 1)), (trail.StoredPointCount, trail.StartColor, trail.EndColor));
    }

    [Fact]
    public void Scroll_views()
    {
        var scroll = Put("scroll", NewScroll<ScrollRect>());
        var world = Put("world", NewScroll<LimitedScrollRect>());
        var content = Put("content", scroll.Content!);
        // GetScrollRectPos has two results, which Lua takes as X and Y. The content handed to the
        // limited variant is that of the other view, which shows that the scale goes to the
        // transform passed in.
        _lua.Run("""
            H.SetScrollPos(scroll, 0.25, 0.75)
            X, Y = H.GetScrollRectPos(scroll)
            H.SetScaleAndScrollPos_Limited(world, 0.5, 0.5, content, 2)
            """);
        Assert.Equal(new Vector3(2, 2, 1), content.LocalScale);
        _lua.Run("H.SetScaleAndScrollPos(scroll, 0.25, 0.75, content, 3)");
        Assert.Equal(new Vector3(3, 3, 1), content.LocalScale);
        Assert.Equal(0.25f, scroll.NormalizedPosition.X, 3);
        _lua.Run("H.SetScaleAndScrollPos_Limited(world, 0.5, 0.5, content, 2)");
        // X and Y were read in the first script, before the content was scaled, so they still hold
        // the position set there.
        Assert.Equal(0.25, (double)_lua.Env["X"]!, 3);
        Assert.Equal(0.75, (double)_lua.Env["Y"]!, 3);
        Assert.Equal(new Vector3(2, 2, 1), content.LocalScale);
        Assert.Equal(0.5f, world.NormalizedPosition.X, 3);
        // Dragged past its start, a view reads below 0; scripts get 0.
        scroll.Content!.AnchoredPosition = new Vector2(1500, -1500);
        Assert.True(scroll.NormalizedPosition.X < 0 && scroll.NormalizedPosition.Y > 1);
        _lua.Run("X, Y = H.GetScrollRectPos(scroll)");
        // Compared as a double without tolerance: the value is cut to exactly 0 rather than merely
        // being close to it.
        Assert.Equal(0.0, _lua.Env["X"]);
        world.Content!.AnchoredPosition = new Vector2(-100, 500);
        // For the limited view the vertical position is the one pushed below its start, so Y is
        // checked here.
        Assert.True(world.NormalizedPosition.Y < 0);
        _lua.Run("X, Y = H.GetScrollRectPos_World(world)");
        Assert.Equal(0.0, _lua.Env["Y"]);
    }

    [Fact]
    public void Tweens_of_one_value()
    {
        var image = Put("image", SceneObject.CreateUI("image").AddComponent<Image>());
        var rect = Put("rect", SceneObject.CreateUI("rect").RectTransform!);
        var text = Put("text", SceneObject.CreateUI("text").AddComponent<Text>());
        var gradient = text.SceneObject.AddComponent<FontGradient>();
        image.FillAmount = 0;
        // Six tweens of one second run side by side on different properties, so one check at half
        // time and one past the end serve them together.
        _lua.Run("""
            H.DOFade(image, 0.5, 1)
            H.DOFillAmount(image, 1, 1)
            H.DOAnchorPos(rect, CS.System.Numerics.Vector2(10, 20), 1)
            H.DOSizeDelta(rect, CS.System.Numerics.Vector2(30, 40), 1)
            H.TweenRotate(image.Transform, 0, 0, 450, 1)
            H.DOGradientFade(text, 0, 1)
            """);
        StepSeconds(0.5f);
        Assert.Equal(0.5f, image.FillAmount, 2);
        // Half of 450 degrees is 225, which shows that the turn goes beyond a full circle instead
        // of taking the short way to 90. The angle can read as -135, so 360 is added to negative
        // values.
        Assert.Equal(225, EulerAngles.FromQuaternion(image.Transform.LocalRotation).Z is var z && z < 0 ? z + 360 : z, 1);
        StepSeconds(0.6f);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        // The gradient colours hold alpha as a byte, so a finished fade reads as exactly 0.
        Assert.Equal((0, 0), (gradient.topColor.A, gradient.bottomColor.A));

        _lua.Run("""
            H.ImgTweenColor(image, 1, 0, 0, 1, 1)
            H.DoAnchorMoveX(rect, 50, 1)
            H.DoAnchorMoveY(rect, 60, 1)
            """);
        StepSeconds(0.5f);
        // Starts when the two earlier moves are half done, so that the kill catches them between
        // start and goal.
        _lua.Run("H.TweenAnchoredPosX(rect, -10, 0.5)");
        StepSeconds(0.6f);
        Assert.Equal(new Color(1, 0, 0), image.Color);
        // The last one killed both moves first: x ends at its own end, y where the kill left it.
        Assert.Equal(-10, rect.AnchoredPosition.X, 3);
        // The range leaves out both the start 20 and the goal 60, which proves that y was stopped
        // on the way without depending on the easing curve.
        Assert.InRange(rect.AnchoredPosition.Y, 20.5f, 59.5f);
    }

    [Fact]
    public void Tween_control()
    {
        var image = Put("image", SceneObject.CreateUI("image").AddComponent<Image>());
        var tr = Put("tr", new SceneObject("tr").Transform);
        // The sequence is published while empty; the script below fills it before the first step,
        // so its timeline starts complete.
        Put("seq", _lua.Host.Runtime.Tweens.Sequence());
        Put("fade", image.TweenAlpha(0, 1));
        Put("move", tr.TweenPosition(new Vector3(5, 0, 0), 1));
        // The resulting timeline: "a" at 0, a pause of 1 s, then the 1 s move, 2 s in total. The
        // inserted callback "b" at 0.5 s and the anchor tween from 0 to 0.25 s run inside the
        // pause and do not lengthen it.
        _lua.Run("""
            Done = {}
            H.TweenAddComplete(fade, function() error("broken finish") end)
            H.AddSequenceCallBack(seq, function() Done[#Done + 1] = "a" end)
            H.AddSequenceAddInternal(seq, 1)
            H.AddSequence(seq, move)
            H.InsertSequenceCallback(seq, 0.5, function() Done[#Done + 1] = "b" end)
            H.InsertSequenceTween(seq, 0, CS.Halyard.Helper.DOAnchorPos(image.RectTransform, CS.System.Numerics.Vector2(9, 9), 0.25))
            """);
        StepSeconds(1.1f);
        // The error raised in the fade's completion callback is logged, and the sequence still
        // carries on to its end in the next step.
        Assert.Contains(_lua.Lines(LogType.Error), l => l.Contains("broken finish"));
        Assert.Equal(new Vector2(9, 9), image.RectTransform.AnchoredPosition);
        // The clock is now at 2.2 s, past the sequence's 2 s.
        StepSeconds(1.1f);
        Assert.Equal(new Vector3(5, 0, 0), tr.Position);
        var done = (LuaTable)_lua.Env["Done"]!;
        // A length of 2 shows that neither callback ran twice.
        Assert.Equal(("a", "b", 2), (done[1], done[2], done.Length));

        var fading = image.TweenAlpha(1, 1);
        var moving = tr.TweenPosition(Vector3.Zero, 1);
        // The two calls stop tweens by their target, given as a graphic to StopTween and as a
        // transform to DoKill; the script has no reference to the tweens themselves.
        _lua.Run("H.StopTween(image) H.DoKill(tr)");
        Assert.False(fading.IsActive);
        Assert.False(moving.IsActive);
    }

    [Fact]
    public void Coordinates()
    {
        var canvas = Put("canvas", SceneObject.CreateUI("canvas").AddComponent<Canvas>());
        canvas.RectTransform.SizeDelta = new Vector2(200, 100);
        // Placed so that the canvas covers the screen from (0, 0) to (200, 100). Screen point
        // (110, 70) is then (10, 20) from its centre, which is the expected L.
        canvas.RectTransform.Position = new Vector3(100, 50, 0);
        Put("camera", new SceneObject("camera").AddComponent<Camera>()).Orthographic = true;
        _lua.Run("""
            L = H.ScreenPointToLocalPointInRectangle(canvas.RectTransform, CS.System.Numerics.Vector2(110, 70), nil)
            M = H.MaskWordToCanvasPos(canvas, CS.System.Numerics.Vector3(100, 50, 7))
            WX, WY, WZ = H.ParseScreenPosToWorld(camera, 10, 20, 5)
            A, B, C, D = H.ParseWorldToScreenPos(camera, CS.System.Numerics.Vector3(0, -1, 0), CS.System.Numerics.Vector3(-1, 0, 0), CS.System.Numerics.Vector3(0, 1, 0), CS.System.Numerics.Vector3(1, 0, 0))
            """);
        Assert.Equal(new Vector2(10, 20), _lua.Env["L"]);
        // The world point lies on the canvas centre, and its depth of 7 does not enter the
        // two-dimensional result.
        Assert.Equal(Vector2.Zero, _lua.Env["M"]);
        var camera = (Camera)_lua.Env["camera"]!;
        // The expected values come from the camera's own conversion, so the test checks that the
        // helper passes its arguments on and returns the parts in order.
        var world = camera.ScreenToWorldPoint(new Vector3(10, 20, 5));
        Assert.Equal(world.X, (double)_lua.Env["WX"]!, 3);
        Assert.Equal(world.Y, (double)_lua.Env["WY"]!, 3);
        // The script passes the points in the order bottom, left, top, right, while the results
        // come as left x, right x, bottom y and top y. Changing either order would swap the edges
        // for scripts.
        Assert.Equal(camera.WorldToScreenPoint(-Vector3.UnitX).X, (double)_lua.Env["A"]!, 3);
        Assert.Equal(camera.WorldToScreenPoint(Vector3.UnitX).X, (double)_lua.Env["B"]!, 3);
        Assert.Equal(camera.WorldToScreenPoint(-Vector3.UnitY).Y, (double)_lua.Env["C"]!, 3);
        Assert.Equal(camera.WorldToScreenPoint(Vector3.UnitY).Y, (double)_lua.Env["D"]!, 3);
        Assert.True((double)_lua.Env["A"]! < (double)_lua.Env["B"]!);
    }

    [Fact]
    public void UI_utilities()
    {
        var panel = Put("panel", SceneObject.CreateUI("panel"));
        var button = Put("button", SceneObject.CreateUI("button").AddComponent<Button>());
        button.Transform.SetParent(panel.Transform, false);
        // An inactive button, there to show that the component search includes hidden children.
        var hidden = SceneObject.CreateUI("hidden");
        hidden.Transform.SetParent(panel.Transform, false);
        hidden.AddComponent<Button>();
        hidden.SetActive(false);
        var dropdown = Put("dropdown", SceneObject.CreateUI("dropdown").AddComponent<Dropdown>());
        var image = Put("image", SceneObject.CreateUI("image").AddComponent<Image>());
        var texture = new Texture2D(64, 32);
        Put("sprite", Sprite.FromTexture(texture));
        var raw = Put("raw", SceneObject.CreateUI("raw").AddComponent<RawImage>());
        var target = new RenderTexture(16, 16);
        // SetGroundTexture is given just the raw image, so the texture it assigns has to come from
        // this camera in the scene.
        new SceneObject("GroundCamera").AddComponent<Camera>().TargetTexture = target;
        // The click goes from Lua through C# and back into Lua; Clicks must be set before the
        // click, which the script's first line does.
        button.OnClick.AddListener(() => _lua.Run("Clicks = Clicks + 1"));
        // AppendAction returns one function that runs both arguments in order, called here by the
        // trailing brackets. SetActive with nil must pass without an error, or the rest of the
        // script would not run.
        _lua.Run("""
            Clicks = 0
            H.OnButtonInvoke(button)
            Order = ""
            H.AppendAction(function() Order = Order .. "a" end, function() Order = Order .. "b" end)()
            H.SetActive(button.SceneObject, false)
            H.SetActive(nil, true)
            H.Dropdown_AddOptions(dropdown, {"一", "二"})
            H.SetImg(image, sprite, 1.5)
            H.SetGroundTexture(raw)
            Found = H.GetChildComponents(panel, "Halyard.Host", "UI.Button")
            """);
        // Lua integers arrive in C# as long, hence the 1L.
        Assert.Equal(1L, _lua.Env["Clicks"]);
        Assert.Equal("ab", _lua.Env["Order"]);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.Equal(["一", "二"], dropdown.Options.Select(o => o.Text));
        // The size is the sprite's 64 by 32 multiplied by 1.5.
        Assert.Equal(new Vector2(96, 48), image.RectTransform.SizeDelta);
        Assert.Same(target, raw.Texture);
        // By now both buttons are inactive, one from the start and one switched off by the script,
        // and the search still returns two.
        Assert.Equal(2, ((Component[])_lua.Env["Found"]!).Length);
    }

    [Fact]
    public void Tutorial_regions()
    {
        var controller = Put("controller", SceneObject.CreateUI("mask").AddComponent<RectGuidanceController>());
        // The mask's own image, which ResetGuideWhite makes the filter's target again after a
        // region was set.
        var own = controller.SceneObject.AddComponent<Image>();
        var filter = controller.SceneObject.AddComponent<GuidanceEventPenetrate>();
        var target = Put("target", SceneObject.CreateUI("target").AddComponent<Image>());
        _lua.Run("H.SetGuideRegion(controller, target, 0)");
        Assert.Same(target, filter._targetImage);
        _lua.Run("H.ResetGuideWhite(controller)");
        Assert.Same(own, filter._targetImage);
        _lua.Run("H.ResetGuideBlack(controller)");
        // After the black reset the filter has no target image, unlike the white reset, which
        // points it at the mask itself.
        Assert.Null(filter._targetImage);
    }

    [Fact]
    public void Platform_services_answer_scripts_through_their_callbacks()
    {
        Corvane.Reachability.Query = () => Corvane.NetworkReachability.NotReachable;
        // The callbacks store their values through tostring, so a nil argument becomes the text
        // "nil" and can be told apart from a callback that was never called, which would leave the
        // global unset.
        _lua.Run("""
            Net = H.CheckNetState()
            H.GamesServiceLogin(function(ok, message) Games = tostring(ok) .. ":" .. message end)
            H.GetGAID(function(id) Gaid = tostring(id) end)
            Id = tostring(H.GetAndroidId())
            """);
        Assert.Equal("DISCONNECT", _lua.Env["Net"]);
        Assert.Equal("false:games service " + Helper.NotAvailable, _lua.Env["Games"]);
        Assert.Equal("nil", _lua.Env["Gaid"]);
        Assert.Equal("nil", _lua.Env["Id"]);
    }

    [Fact]
    public void Component_lookups_take_a_type_argument()
    {
        var root = Put("root", SceneObject.CreateUI("root"));
        var canvas = root.AddComponent<Canvas>();
        var child = Put("child", SceneObject.CreateUI("child"));
        child.Transform.SetParent(root.Transform, false);
        var image = child.AddComponent<Image>();
        var off = SceneObject.CreateUI("off");
        off.Transform.SetParent(root.Transform, false);
        var offImage = off.AddComponent<Image>();
        // Hidden after its image was added, so the lookups can be compared with and without
        // inactive objects.
        off.SetActive(false);
        // Lua passes the type where C# would use a type parameter. The search upwards starts from
        // the child and finds the root's canvas; the searches downwards skip inactive objects
        // unless true is given.
        _lua.Run("""
            Up = child:GetComponentInParent(CS.Halyard.Host.UI.Canvas)
            Down = root:GetComponentInChildren(CS.Halyard.Host.UI.Image)
            Shown = root:GetComponentsInChildren(CS.Halyard.Host.UI.Image)
            All = root.Transform:GetComponentsInChildren(CS.Halyard.Host.UI.Graphic, true)
            """);
        Assert.Same(canvas, _lua.Env["Up"]);
        Assert.Same(image, _lua.Env["Down"]);
        Assert.Equal([image], (Component[])_lua.Env["Shown"]!);
        // Asking for the base class Graphic finds both images, in hierarchy order, including the
        // one on the hidden object.
        Assert.Equal([image, offImage], (Component[])_lua.Env["All"]!);
    }

    /// <summary>
    /// PlayOnAwake is off, so nothing is emitted until a test plays the system. The start alpha of
    /// 0.5 lets the tests see whether a colour change keeps the alpha.
    /// </summary>
    private static ParticleSystem NewSystem(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.AddComponent<ParticleSystemRenderer>();
        var system = obj.AddComponent<ParticleSystem>();
        (system.PlayOnAwake, system.EmissionRate, system.StartLifetime) = (false, 10, 10);
        system.StartColor = new Color(1, 1, 1, 0.5f);
        return system;
    }

    [Fact]
    public void Particles()
    {
        var reward = Put("reward", NewSystem("reward"));
        var sparks = NewSystem("sparks", reward.Transform);
        var off = NewSystem("off", reward.Transform);
        off.SceneObject.SetActive(false);
        Put("root", reward.SceneObject);
        // One second at ten particles per second leaves particles and a running time behind, which
        // the next call has to clear.
        reward.Play();
        _lua.Host.StepSeconds(1);
        // The arguments are red, green, blue, simulation speed, a switch and the sorting order.
        // With the switch on, the systems are reset and played again.
        _lua.Run("H.PlayPartical(reward, 1, 0.5, 0, 2, true, 7)");
        Assert.Equal((0, 0f), (reward.ParticleCount, reward.Time));
        // The settings reach the child systems too, the inactive one included, and the alpha of
        // 0.5 is kept.
        Assert.All(new[] { reward, sparks, off }, s =>
        {
            Assert.Equal(new Color(1, 0.5f, 0, 0.5f), s.StartColor);
            Assert.Equal(2, s.SimulationSpeed);
            Assert.Equal(7, s.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
            Assert.True(s.IsEmitting);
        });
        // With the switch off the call changes nothing: the former colour and speed remain, and
        // the new order 3 is not applied.
        _lua.Run("H.PlayPartical(reward, 0, 0, 0, 1, false, 3)");
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), reward.StartColor);
        Assert.Equal(2, sparks.SimulationSpeed);

        _lua.Run("H.SetParticleOrder(reward, 11)");
        // SetParticleOrder leaves out inactive children, so the hidden system keeps order 7; the
        // variant taking the object reaches it as well.
        Assert.Equal((11, 11, 7), (reward.GetComponent<ParticleSystemRenderer>()!.SortingOrder, sparks.GetComponent<ParticleSystemRenderer>()!.SortingOrder,
            off.GetComponent<ParticleSystemRenderer>()!.SortingOrder));
        _lua.Run("H.SetParticleOrder_Go(root, 12)");
        Assert.Equal(12, off.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        _lua.Run("H.SetParticleStartA(reward, 0.25) H.StopParticle(reward, 1)");
        // The alpha alone changes; the colour set by PlayPartical stays.
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), reward.StartColor);
        _lua.Run("H.ParticleTweenColor(reward, 1, 1)");
        StepSeconds(1.1f);
        Assert.Equal(1, reward.StartColor.A);

        var material = reward.GetComponent<ParticleSystemRenderer>()!.Material = new Material("Particles/Additive");
        // Fades the alpha of the renderer's material to 0 within 0.5 s, separately from the
        // particles' start colour, which was just raised to full alpha.
        _lua.Run("H.MaterialFade(root, 0, 0.5)");
        StepSeconds(0.6f);
        Assert.Equal(0, material.GetColor(Material.ColorProperty).A);
    }

    [Fact]
    public void Particle_effects_aimed_and_stretched()
    {
        var from = Put("from", new SceneObject("energy").Transform);
        NewSystem("trail", from);
        var to = Put("to", new SceneObject("target").Transform);
        to.Position = new System.Numerics.Vector3(30, 40, 0);
        _lua.Run("T = H.SetFlyEnergy(from, to, 2, 10)");
        // From the origin to (30, 40) is a distance of 50. At speed 10 that takes a lifetime of 5,
        // and a simulation speed of 2 halves it to the 2.5 seconds returned.
        Assert.Equal(2.5, (double)_lua.Env["T"]!, 3);
        var system = from.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal((5f, 2f), (system.StartLifetime, system.SimulationSpeed));
        // The effect flies along its local down axis, so that axis must point at the target: (30,
        // 40) / 50 = (0.6, 0.8).
        var down = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitY, from.Rotation);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(0.6f, 0.8f, 0), down) < 1e-4f);

        Transform T(string name) => Put(name, new SceneObject(name).Transform);
        var (root, eff, ball1, ball2, flash, target) = (T("root"), T("eff"), T("ball1"), T("ball2"), T("flash"), T("target"));
        target.Position = new System.Numerics.Vector3(-10, 0, 0);
        ball2.Position = new System.Numerics.Vector3(0, 5, 0);
        _lua.Run("H.SetChildFlash(root, eff, ball1, ball2, flash, target)");
        // The effect is placed halfway between the root at x = 0 and the target at x = -10, moved
        // to z = -1.
        Assert.Equal(new System.Numerics.Vector3(-5, 0, -1), eff.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), eff.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 2), flash.LocalScale);
        // From up to the left is a quarter turn anticlockwise.
        Assert.Equal(90, EulerAngles.FromQuaternion(eff.LocalRotation).Z, 2);
        // The first ball stays at the root's place, and the second moves from (0, 5, 0) to the
        // target's x and y with z at -10.
        Assert.Equal((System.Numerics.Vector3.Zero, new System.Numerics.Vector3(-10, 0, -10)), (ball1.Position, ball2.Position));
    }

    [Fact]
    public void Animators()
    {
        var animator = Put("animator", new SceneObject("unit").AddComponent<Animator>());
        var controller = new AnimatorController("unit");
        // The clip moves local x from 0 to 1 in one second, so the position reads directly as the
        // time played.
        AnimationClip Clip(string name) => new(name, 1, ClipWrapMode.Loop, [new ClipCurve("", ClipProperty.LocalPositionX, [(0, 0), (1, 1)])], []);
        controller.SetState("iron_field", Clip("stand"));
        Put("controller", controller);
        var rotating = Put("rotating", new AnimatorController("marker"));
        rotating.SetState("rotate", Clip("still"));
        Put("march", Clip("march"));
        Put("spin", Clip("spin"));
        _lua.Run("H.SetController(animator, controller)");
        Assert.Same(controller, animator.Controller);
        _lua.Run("H.SetAnimator(animator, march)");
        Assert.Equal("march", animator.Controller!.ClipOf("iron_field")!.Name);
        Assert.True(animator.IsInState("iron_field"));
        // The shared controller still has its own clip, so SetAnimator gives this animator a
        // changed copy, and other units using the same controller are not affected.
        Assert.Equal("stand", controller.ClipOf("iron_field")!.Name);
        // Replaces the clip of the rotate state by spin and plays it at the speed given last.
        _lua.Run("H.SetControllerAni(animator, rotating, spin, 0.5)");
        Assert.True(animator.IsInState("rotate"));
        Assert.Equal("spin", animator.Controller!.ClipOf("rotate")!.Name);
        StepSeconds(0.5f);
        // Half a second at speed 0.5 plays a quarter of the one-second clip, hence x = 0.25.
        Assert.Equal(0.25f, animator.Transform.LocalPosition.X, 2);
    }
}
