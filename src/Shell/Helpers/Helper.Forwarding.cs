/*
 * Gives scripts single static calls for the placement, look, scrolling and animation of interface
 * objects, with plain numbers turned into vectors, colours and rotations on the way to the host.
 * The animation starters hand back their Tween, which a caller can keep, pass to TweenAddComplete
 * or place in a Sequence through the sequence methods here. Running tweens are stopped by target
 * object, not through a handle. Where a call needs a particular component, a private lookup finds
 * it and throws an InvalidOperationException naming the scene object if it is missing.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Host.UI.Layout;
using Vantor;

namespace Halyard;

/// <summary>The one-call forms: placement, appearance, scroll positions, tweens of one value and their control, coordinates, UI odds and ends.</summary>
public static partial class Helper
{
    /// <summary>
    /// SetGroundTexture finds the camera by this scene object name. If the object or its camera is
    /// missing, the lookup yields null and the raw image's texture is cleared rather than an error
    /// raised.
    /// </summary>
    private const string GroundCameraName = "GroundCamera";

    public static void SetRectSize(RectTransform rect, float x, float y)
    {
        rect.SetWidth(x);
        rect.SetHeight(y);
    }

    public static void SetAnchoredPos(RectTransform obj, float x, float y, float z) => obj.AnchoredPosition3D = new Vector3(x, y, z);
    public static void SetLocalScale(Transform tr, float x, float y, float z) => tr.LocalScale = new Vector3(x, y, z);
    public static void SetRotation(Transform tr, float x, float y, float z) => tr.LocalRotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));

    public static void SetNoStrechAnchorPositionSize(RectTransform rect, PivotPresets pivot, NoStrechAnchorPresets anchor, Vector2 anchorPosition, Vector2 sizeDelta) =>
        rect.SetNoStrechAnchorPositionSize(pivot, anchor, anchorPosition, sizeDelta);

    /// <summary>
    /// Rebuilds at once instead of at the next layout pass, so sizes read straight after the call
    /// are already up to date.
    /// </summary>
    public static void LayoutRefresh(RectTransform rect) => LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

    /// <summary>The colour of the component's graphic.</summary>
    public static void SetColor(Component component, float r, float g, float b, float a) =>
        GraphicOf(component).Color = new Color(r, g, b, a);

    public static void SetImageMaterial(Image image, Material? material) => image.Material = material;
    public static void SetTextMaterial(Text text, Material? material) => text.Material = material;

    /// <summary>The trail starts again from nothing, in one opaque colour from head to tail.</summary>
    public static void SetTrailColor(TrailRenderer trail, float r, float g, float b)
    {
        trail.Clear();
        // Alpha is fixed at 1 for both ends, so a transparent tail set earlier is overwritten.
        trail.StartColor = trail.EndColor = new Color(r, g, b, 1);
    }

    /// <summary>Both colours of the text's gradient keep their colour and take alpha <paramref name="a"/>.</summary>
    public static void SetGradientAlpha(Text text, float a)
    {
        var gradient = GradientOf(text);
        // The stored alpha is a 0 to 255 value while ToColor gives the float form, so a runs from
        // 0 to 1.
        gradient.SetTopColor(gradient.topColor.ToColor() with { A = a });
        gradient.SetBottomColor(gradient.bottomColor.ToColor() with { A = a });
    }

    /// <summary>Kept for the scripts that call it: images share their material and need no copy.</summary>
    public static void CopyMaterial(Image image) { }

    public static void SetScrollPos(ScrollRect scroll, float x, float y) => scroll.NormalizedPosition = new Vector2(x, y);
    public static void SetScrollPos_World(LimitedScrollRect scroll, float x, float y) => scroll.NormalizedPosition = new Vector2(x, y);

    public static void GetScrollRectPos(ScrollRect scroll, out float x, out float y) => (x, y) = NonNegative(scroll.NormalizedPosition);
    public static void GetScrollRectPos_World(LimitedScrollRect scroll, out float x, out float y) => (x, y) = NonNegative(scroll.NormalizedPosition);

    /// <summary>
    /// Only the lower end is limited: (-0.1, 1.2) comes back as (0, 1.2).
    /// </summary>
    private static (float, float) NonNegative(Vector2 p) => (Math.Max(0, p.X), Math.Max(0, p.Y));

    public static void SetScaleAndScrollPos(ScrollRect scroll, float x, float y, Transform tr, float s)
    {
        // The scale comes before the scroll position because a normalized position is a fraction
        // of the scrollable range, and that range changes when tr is the scrolled content.
        tr.LocalScale = new Vector3(s, s, 1);
        SetScrollPos(scroll, x, y);
    }

    public static void SetScaleAndScrollPos_Limited(LimitedScrollRect scroll, float x, float y, Transform tr, float s)
    {
        tr.LocalScale = new Vector3(s, s, 1);
        SetScrollPos_World(scroll, x, y);
    }

    public static Tween DOFade(Graphic graphic, float end, float duration) => graphic.TweenAlpha(end, duration);

    /// <summary>Fades both colours of the text's gradient; the gradient is the tween's target.</summary>
    public static Tween DOGradientFade(Text text, float end, float duration)
    {
        var gradient = GradientOf(text);
        // The start value is read from the top colour alone, and each step writes one alpha to
        // both colours: a stored 51 starts the fade at 0.2 for top and bottom alike. The colours
        // are read again at each step, so a change of hue during the fade is kept.
        return Tweens.To(() => gradient.topColor.A / 255f, a =>
        {
            gradient.SetTopColor(gradient.topColor.ToColor() with { A = a });
            gradient.SetBottomColor(gradient.bottomColor.ToColor() with { A = a });
        }, end, duration).SetTarget(gradient);
    }

    /// <summary>
    /// Linear easing keeps the rate constant: a bar going from 0 to 1 in 2 seconds is half full
    /// after 1.
    /// </summary>
    public static Tween DOFillAmount(Image image, float end, float duration) => image.TweenFillAmount(end, duration).SetEase(Ease.Linear);
    public static Tween ImgTweenColor(Image image, float r, float g, float b, float a, float t) => image.TweenColor(new Color(r, g, b, a), t);
    public static Tween DOAnchorPos(RectTransform rect, Vector2 pos, float t) => rect.TweenAnchoredPosition(pos, t);
    public static Tween DoAnchorMoveX(RectTransform rect, float x, float t) => rect.TweenAnchoredPositionX(x, t);
    public static Tween DoAnchorMoveY(RectTransform rect, float y, float t) => rect.TweenAnchoredPositionY(y, t);

    public static Tween TweenAnchoredPosX(RectTransform rect, float x, float t)
    {
        // Unlike DoAnchorMoveX, this clears the rect's running tweens first, so a repeated call
        // replaces the old move instead of competing with it. The kill goes by target, not by
        // property, so other tweens targeting the same rect stop too. It must stay ahead of the
        // new tween's creation, or it could remove that one as well.
        Tweens.Kill(rect);
        return rect.TweenAnchoredPositionX(x, t);
    }

    public static Tween DOSizeDelta(RectTransform rect, Vector2 size, float t) => rect.TweenSizeDelta(size, t);

    /// <summary>
    /// FastBeyond360 lets the turn exceed a full circle instead of taking the shortest way: from 0,
    /// a z of 720 makes two whole turns.
    /// </summary>
    public static Tween TweenRotate(Transform tr, float x, float y, float z, float t) =>
        tr.TweenLocalRotation(new Vector3(x, y, z), t, RotateMode.FastBeyond360).SetEase(Ease.Linear);

    /// <summary>Adds <paramref name="action"/> to the completion; an error it raises is logged with its text and raised again.</summary>
    public static void TweenAddComplete(Tween tween, Action action) => tween.OnComplete(() =>
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            // A bare throw keeps the stack trace from where the action failed.
            throw;
        }
    });

    public static void StopTween(Graphic graphic) => Tweens.Kill(graphic);
    public static void DoKill(Transform tr) => Tweens.Kill(tr);
    /// <summary>
    /// Appended items run one after another in call order: a 2 second tween, then a 1 second
    /// interval, puts the next appended callback at 3 seconds.
    /// </summary>
    public static void AddSequence(Sequence seq, Tween tween) => seq.Append(tween);
    public static void AddSequenceCallBack(Sequence seq, Action cb) => seq.AppendCallback(cb);
    public static void AddSequenceAddInternal(Sequence seq, float t) => seq.AppendInterval(t);
    /// <summary>
    /// Here t is a time counted from the start of the sequence, so inserted items may overlap
    /// appended ones.
    /// </summary>
    public static void InsertSequenceCallback(Sequence seq, float t, Action cb) => seq.InsertCallback(t, cb);
    public static void InsertSequenceTween(Sequence seq, float t, Tween tween) => seq.Insert(t, tween);

    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 point, Camera? camera)
    {
        // The success flag is dropped here; ParseScreenPosToLocalCenter passes it on as ok.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, point, camera, out var local);
        return local;
    }

    public static void ParseScreenPosToWorld(Camera camera, float x, float y, float z, out float x1, out float y1, out float z1)
    {
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, z));
        (x1, y1, z1) = (world.X, world.Y, world.Z);
    }

    /// <summary>World x and y read as a screen point, in the canvas's space through the canvas's camera.</summary>
    public static Vector2 MaskWordToCanvasPos(Canvas canvas, Vector3 world)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(world.X, world.Y), GuidanceController.CameraOf(canvas), out var local);
        return local;
    }

    /// <summary>
    /// Each bound is one screen coordinate of one point, with no comparison between them. The
    /// caller must pass points that really are outermost on screen: left at x 120 and right at 300
    /// give 120 and 300, but swapped they give an xMin above xMax.
    /// </summary>
    public static void ParseWorldToScreenPos(Camera camera, Vector3 down, Vector3 left, Vector3 up, Vector3 right,
        out float xMin, out float xMax, out float yMin, out float yMax)
    {
        xMin = camera.WorldToScreenPoint(left).X;
        xMax = camera.WorldToScreenPoint(right).X;
        yMin = camera.WorldToScreenPoint(down).Y;
        yMax = camera.WorldToScreenPoint(up).Y;
    }

    public static void SetActive(SceneObject? obj, bool active) => obj.SetActiveX(active);

    /// <summary>
    /// Runs the click listeners directly, without a pointer event; nothing here checks whether the
    /// button is interactable.
    /// </summary>
    public static void OnButtonInvoke(Button button) => button.OnClick.Invoke();

    /// <summary>
    /// Nothing runs until the returned action is called. If a throws, b is skipped.
    /// </summary>
    public static Action AppendAction(Action a, Action b) => () =>
    {
        a();
        b();
    };

    public static void Dropdown_AddOptions(Dropdown dropdown, string[] texts) => dropdown.AddOptions(texts);

    /// <summary>The sprite at its native size times <paramref name="rate"/>.</summary>
    public static void SetImg(Image image, Sprite sprite, float rate)
    {
        // The sprite must be set before SetNativeSize, which takes the size from it. As the size
        // is reset on each call, rates do not build up: a 100 by 40 sprite at 0.5 is 50 by 20
        // however often this runs.
        image.Sprite = sprite;
        image.SetNativeSize();
        image.RectTransform.SizeDelta *= rate;
    }

    /// <summary>Shows what the ground camera renders.</summary>
    public static void SetGroundTexture(RawImage rawImage) =>
        rawImage.Texture = SceneObject.Find(GroundCameraName)?.GetComponent<Camera>()?.TargetTexture;

    /// <summary>The components below <paramref name="obj"/>, inactive ones included, of the type "{assembly}.{type},{assembly}".</summary>
    public static Component[] GetChildComponents(SceneObject obj, string assembly, string type)
    {
        // The assembly name doubles as the leading namespace: "Game" and "UI.Badge" give
        // "Game.UI.Badge,Game". A type outside that namespace does not resolve and ends in the
        // ArgumentException.
        var name = string.Format("{0}.{1},{2}", assembly, type, assembly);
        var resolved = Type.GetType(name) ?? throw new ArgumentException($"no type {name}");
        return obj.GetComponentsInChildren(resolved, true);
    }

    /// <summary>
    /// A target without an Image passes null, which is the same call ResetGuideBlack makes.
    /// </summary>
    public static void SetGuideRegion(Component controller, Component target, float cor) => PassThroughOf(controller).SetTargetImage(target.GetComponent<Image>());
    public static void ResetGuideBlack(Component controller) => PassThroughOf(controller).SetTargetImage(null);
    public static void ResetGuideWhite(Component controller) => PassThroughOf(controller).SetTargetImage(controller.GetComponent<Image>());

    private static GuidanceEventPenetrate PassThroughOf(Component controller) =>
        controller.GetComponent<GuidanceEventPenetrate>() ?? throw new InvalidOperationException($"{controller.SceneObject.Name} has no pass-through filter");

    /// <summary>
    /// The cast comes first, so a component that is itself a graphic is used as it is; otherwise a
    /// graphic on the same scene object is taken, such as the image beside a button.
    /// </summary>
    private static Graphic GraphicOf(Component component) =>
        component as Graphic ?? component.GetComponent<Graphic>() ?? throw new InvalidOperationException($"{component.SceneObject.Name} has no graphic");

    /// <summary>
    /// The gradient must sit on the text's own scene object, as parents and children are not
    /// searched.
    /// </summary>
    private static FontGradient GradientOf(Text text) =>
        text.GetComponent<FontGradient>() ?? throw new InvalidOperationException($"{text.SceneObject.Name} has no gradient");
}
