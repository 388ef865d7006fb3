/*
 * Covers the tweens made from an object itself: transforms, UI rectangles, images, text and
 * materials, then rotations, punches and shakes. The property tests go through KindNamed, which
 * builds fresh objects and returns a pair of delegates, one to start the tween and one to read the
 * property back as text. Rotation tests read angles through ZAngle, while punch and shake tests
 * collect positions through Sample, with finer frames than the fixture's. Time moves only when a
 * test steps the host, so a tween must be started before the stepping that is meant to move it.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Time;
using Halyard.Host.Tweens;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Tweens;

/// <summary>Each kind of target tween, read halfway through and at its end.</summary>
public sealed class TargetTweenTests : TweenFixture
{
    /// <summary>A tween kind: starts its tween (1 s, linear) and reads the tweened value as text.</summary>
    private sealed record Kind(Func<Tween> Start, Func<string> Read);

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows pass a name and this turns it into
    /// delegates. Objects are built anew on each call, which keeps one case from changing another's
    /// start values.
    /// </summary>
    private static Kind KindNamed(string name)
    {
        var parent = SceneObject.CreateUI("parent").RectTransform!;
        // Sets the parent apart from the origin so that world and local positions differ;
        // otherwise a tween that mixed them up would pass.
        parent.LocalPosition = new Vector3(10, 0, 0);
        var obj = SceneObject.CreateUI("obj");
        // Keeps the local position at zero, which puts the object at (10, 0, 0) in the world.
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var t = obj.Transform;
        var rect = obj.RectTransform!;
        var image = obj.AddComponent<Image>();
        var text = SceneObject.CreateUI("label").AddComponent<Halyard.Host.UI.Text>();
        var material = new Material("UI/Default") { Color = new Color(1, 1, 1, 1) };
        // Gives the float a known start, so that halfway to 1 reads 0.5.
        material.SetFloat("_BeAttack", 0);
        // No tween exists until Start is called. The "scale" case sets its own start with From:
        // (0, 0, 1) to (0, 2, 1) is (0, 1, 1) halfway, where starting from the current scale would
        // give another X. An unknown name throws.
        return name switch
        {
            "position" => new(() => t.TweenPosition(new Vector3(30, 20, 0), 1), () => $"{t.Position} {t.LocalPosition}"),
            "local position" => new(() => t.TweenLocalPosition(new Vector3(20, 40, 0), 1), () => $"{t.LocalPosition}"),
            "local x" => new(() => t.TweenLocalPositionX(20, 1), () => $"{t.LocalPosition}"),
            "scale" => new(() => t.TweenScale(new Vector3(0, 2, 1), 1).From(new Vector3(0, 0, 1)), () => $"{t.LocalScale}"),
            "uniform scale" => new(() => t.TweenScale(3, 1), () => $"{t.LocalScale}"),
            "anchored position" => new(() => rect.TweenAnchoredPosition(new Vector2(-20, 40), 1), () => $"{rect.AnchoredPosition}"),
            "anchored x" => new(() => rect.TweenAnchoredPositionX(40, 1), () => $"{rect.AnchoredPosition}"),
            "anchored y" => new(() => rect.TweenAnchoredPositionY(-40, 1), () => $"{rect.AnchoredPosition}"),
            "size delta" => new(() => rect.TweenSizeDelta(new Vector2(300, 0), 1), () => $"{rect.SizeDelta}"),
            "image colour" => new(() => image.TweenColor(new Color(1, 0, 0, 0), 1), () => $"{image.Color}"),
            "image fade" => new(() => image.TweenAlpha(0, 1), () => $"{image.Color}"),
            "text fade" => new(() => text.TweenAlpha(0, 1), () => $"{text.Color}"),
            "material float" => new(() => material.TweenFloat("_BeAttack", 1, 1), () => $"{material.GetFloat("_BeAttack")}"),
            "material colour" => new(() => material.TweenColor(new Color(0, 0, 0, 1), 1), () => $"{material.Color}"),
            "material fade" => new(() => material.TweenAlpha(0, 1, Material.ColorProperty), () => $"{material.Color}"),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// World X goes from 10 to 30, so halfway it is 20, and 10 within the parent. The size starts
    /// at 100 by 100, so halfway to (300, 0) is (200, 50). For the single-axis kinds the other axes
    /// must stay as they were.
    /// </summary>
    [Theory]
    [InlineData("position", "<20, 10, 0> <10, 10, 0>", "<30, 20, 0> <20, 20, 0>")]
    [InlineData("local position", "<10, 20, 0>", "<20, 40, 0>")]
    [InlineData("local x", "<10, 0, 0>", "<20, 0, 0>")]
    [InlineData("scale", "<0, 1, 1>", "<0, 2, 1>")]
    [InlineData("uniform scale", "<2, 2, 2>", "<3, 3, 3>")]
    [InlineData("anchored position", "<-10, 20>", "<-20, 40>")]
    [InlineData("anchored x", "<20, 0>", "<40, 0>")]
    [InlineData("anchored y", "<0, -20>", "<0, -40>")]
    [InlineData("size delta", "<200, 50>", "<300, 0>")]
    [InlineData("image colour", "Color { R = 1, G = 0.5, B = 0.5, A = 0.5 }", "Color { R = 1, G = 0, B = 0, A = 0 }")]
    [InlineData("image fade", "Color { R = 1, G = 1, B = 1, A = 0.5 }", "Color { R = 1, G = 1, B = 1, A = 0 }")]
    [InlineData("text fade", "Color { R = 1, G = 1, B = 1, A = 0.5 }", "Color { R = 1, G = 1, B = 1, A = 0 }")]
    [InlineData("material float", "0.5", "1")]
    [InlineData("material colour", "Color { R = 0.5, G = 0.5, B = 0.5, A = 1 }", "Color { R = 0, G = 0, B = 0, A = 1 }")]
    [InlineData("material fade", "Color { R = 1, G = 1, B = 1, A = 0.5 }", "Color { R = 1, G = 1, B = 1, A = 0 }")]
    public void Each_target_kind_moves_its_own_property(string kind, string halfway, string end)
    {
        var k = KindNamed(kind);
        var tween = k.Start().SetEase(Ease.Linear);
        Seconds(0.5f);
        // Compared as exact text, which works because 1/8 s frames and these values have no
        // rounding error in binary.
        Assert.Equal(halfway, k.Read());
        Seconds(0.5f);
        Assert.Equal(end, k.Read());
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The target is the very object tweened: the image component or the material. The image's
    /// transform is a different target, so killing by it finds nothing.
    /// </summary>
    [Fact]
    public void Killing_by_target_finds_the_object_tweened()
    {
        var image = SceneObject.CreateUI("img").AddComponent<Image>();
        var material = new Material("UI/Default");
        image.TweenAlpha(0, 1);
        material.TweenFloat("_X", 1, 1);
        Assert.Equal(1, Tweens.Kill(image));
        Assert.Equal(1, Tweens.Kill(material));
        Assert.Equal(0, Tweens.Kill(image.Transform));
    }

    /// <summary>
    /// Reads the angle back from the rotation, so full turns are lost: 450 reads as 90.
    /// </summary>
    private static float ZAngle(Transform t) => EulerAngles.FromQuaternion(t.LocalRotation).Z;

    /// <summary>
    /// 720 degrees in 1 s gives 90 at 0.125 s, 270 at 0.375 s and 450, read as 90, at 0.625 s. The
    /// short way round would not turn at all, since 720 ends where 0 begins.
    /// </summary>
    [Fact]
    public void Beyond_360_turns_through_every_angle_given()
    {
        var t = new SceneObject("spinner").Transform;
        t.TweenLocalRotation(new Vector3(0, 0, 720), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Seconds(0.125f);
        Assert.Equal(90, ZAngle(t), 2);
        Seconds(0.25f);
        Assert.Equal(270, ZAngle(t), 2);
        Seconds(0.25f);
        Assert.Equal(90, ZAngle(t), 2);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees up through 360, so the end value is rewritten as
    /// 370. A quarter in gives 355; three quarters gives 365, read as 5. Without the rewrite the
    /// dial would swing back through 180.
    /// </summary>
    [Fact]
    public void Fast_rotation_takes_the_short_way_round()
    {
        var t = new SceneObject("dial").Transform;
        t.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 0, 350));
        var tween = t.TweenLocalRotation(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        Seconds(0.25f);
        Assert.Equal(355, ZAngle(t), 2);
        Seconds(0.5f);
        Assert.Equal(5, ZAngle(t), 2);
        Assert.Equal(370, tween.EndValue.Z, 2);
    }

    /// <summary>
    /// Different angles can name the same rotation, such as -60 and 300, so the rotations are
    /// compared and not the numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-60, 200, 10)]
    [InlineData(80, 300, 359)]
    public void Euler_angles_come_back_from_the_rotation_they_make(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // q and -q are the same rotation, so a dot product of 1 or -1 counts as equal.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(q, back)), 4);
    }

    /// <summary>
    /// Steps frames of 1/64 s, also exact in binary, and notes the position after each; 64 frames
    /// make 1 s. The finer step catches swings that 1/8 s frames could jump over.
    /// </summary>
    private static List<Vector3> Sample(ManualHost host, Transform t, int frames)
    {
        var seen = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            host.Step(1 / 64f);
            seen.Add(t.LocalPosition);
        }
        return seen;
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_punch_swings_out_by_its_strength_and_settles_at_the_start(float elasticity, bool swingsBackPastTheStart)
    {
        var t = new SceneObject("enemy").Transform;
        t.LocalPosition = new Vector3(5, 100, 0);
        t.PunchPosition(new Vector3(0, 20, 0), 1, vibrato: 2, elasticity);
        var seen = Sample(Host, t, 64);
        // The peak must show at least half the strength of 20 above the start at 100, and must not
        // exceed it.
        Assert.InRange(seen.Max(p => p.Y), 110, 120);
        // With elasticity 1 the swing goes more than 5 below the start; with 0 it must not.
        Assert.Equal(swingsBackPastTheStart, seen.Min(p => p.Y) < 95);
        Assert.All(seen, p => Assert.Equal(5, p.X));
        // An exact match: any leftover offset would add up when an object is punched again and
        // again.
        Assert.Equal(new Vector3(5, 100, 0), seen[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_stays_within_its_strength_and_ends_at_rest(bool snapping)
    {
        var t = new SceneObject("camera").Transform;
        t.LocalPosition = new Vector3(50, 50, 0);
        t.ShakePosition(1, new Vector3(10, 10, 0), vibrato: 20, snapping: snapping);
        var seen = Sample(Host, t, 64);
        // Strength 10 around 50 allows 40 to 60 on X and Y, and strength 0 on Z allows no movement
        // there.
        Assert.All(seen, p =>
        {
            Assert.InRange(p.X, 40, 60);
            Assert.InRange(p.Y, 40, 60);
            Assert.Equal(0, p.Z);
        });
        // Guards against a shake that passes the range checks by hardly moving.
        Assert.Contains(seen, p => Vector2.Distance(new(p.X, p.Y), new(50, 50)) > 2);
        if (snapping) Assert.All(seen, p => Assert.Equal(MathF.Round(p.X), p.X));
        Assert.Equal(new Vector3(50, 50, 0), seen[^1]);
    }

    /// <summary>
    /// Settings far out of range must still give finite positions and an end at rest. The shake
    /// starts after the punch has run its 32 frames, or 0.5 s, so both begin from zero.
    /// </summary>
    [Fact]
    public void Out_of_range_punch_and_shake_settings_are_clamped_rather_than_breaking_the_tween()
    {
        var t = new SceneObject("enemy").Transform;
        t.PunchPosition(new Vector3(10, 0, 0), 0.5f, vibrato: -4, elasticity: float.NaN);
        var seen = Sample(Host, t, 32);
        Assert.All(seen, p => Assert.True(float.IsFinite(p.X)));
        Assert.Equal(Vector3.Zero, seen[^1]);
        t.ShakePosition(0.5f, 3, vibrato: 100_000, randomness: -30);
        seen = Sample(Host, t, 32);
        Assert.All(seen, p => Assert.InRange(p.X, -3, 3));
        Assert.Equal(Vector3.Zero, seen[^1]);
    }
}
