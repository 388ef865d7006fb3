using System.Numerics;
using Halyard.Host;

namespace Vantor.UI;

/// <summary>
/// Put on every stack-managed window: when the window is created it gives the window's scaler the reference
/// resolution 1024 x 2048 and a match between width and height from the screen's shape (narrow phones match
/// the width, wider screens lean towards the height), and publishes the window's size in reference units.
/// The host has no canvas scaler of its own, so the object's <see cref="MyScaler"/> is the one it sets.
/// A desktop window can change its shape after that (a phone's screen does not): the match is chosen again when the
/// screen's shape changes, so a window turned from portrait to landscape is not left cropped.
/// </summary>
public class UIScale : Behaviour
{
    public const float referenceWHRatio = 0.5f;
    public const float maxWHRatio = 0.57f;
    private static readonly Vector2 ReferenceResolution = new(1024, 2048);

    public float lastWHRatio;
    public bool FillMax;
    public float NewWidth = 1024;
    public float NewHeight = 2048;

    protected override void Awake() => Apply();

    protected override void Update()
    {
        if (ScreenRatio() != lastWHRatio) Apply();
    }

    private float ScreenRatio() => (float)Runtime.Renderer.ScreenWidth / Runtime.Renderer.ScreenHeight;

    private void Apply()
    {
        var scaler = GetComponent<MyScaler>();
        if (scaler is not null)
        {
            scaler.referenceResolution = ReferenceResolution;
            scaler.m_ScreenMatchMode = MyScaler.ScreenMatchMode.MatchWidthOrHeight;
        }
        var ratio = ScreenRatio();
        lastWHRatio = ratio;
        if (ratio > maxWHRatio)
        {
            var match = (ratio - maxWHRatio) / (ratio - referenceWHRatio);
            if (scaler is not null) scaler.m_MatchWidthOrHeight = match;
            FillMax = true;
        }
        else
        {
            if (scaler is not null) scaler.m_MatchWidthOrHeight = 0;
            FillMax = false;
        }
        // The scaler applied the template's settings when it was enabled; a window placed this same frame (a
        // pop-up fitted to the screen) must see these.
        scaler?.Refresh();
        // Only the host's own scaler would give the height a share of the match here; with a MyScaler the window
        // matches the width, so its width stays 1024 reference units and its height follows its proportions.
        var size = SceneObject.RectTransform?.Rect.Size ?? Vector2.Zero;
        if (size.X != 0) NewHeight = size.Y * ReferenceResolution.X / size.X;
    }
}
