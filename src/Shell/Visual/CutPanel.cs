using System.Numerics;
using Halyard.Host;
using Vantor;
using Vantor.UI;

namespace Halyard;

/// <summary>
/// Compensates a panel for the screen's shape against the canvas scaler's reference resolution: on its first frame
/// it scales itself by the ratio of the axis the scaler does not match to the one it matches. The scaler must
/// match the width (0) or the height (1); for a blend between them there is no one axis to compensate, and the
/// panel keeps its scale (with a warning).
/// </summary>
public class CutPanel : Behaviour
{
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        _done = true;
        if (SceneObject.GetComponentInParent<MyScaler>(includeInactive: true) is not { } scaler) return;
        var reference = scaler.m_ReferenceResolution;
        var widthRatio = Runtime.Screen.Width / reference.X;
        var heightRatio = Runtime.Screen.Height / reference.Y;
        float b, c;
        switch (scaler.m_MatchWidthOrHeight)
        {
            case 0: (b, c) = (heightRatio, widthRatio); break;
            case 1: (b, c) = (widthRatio, heightRatio); break;
            default:
                Log.Warning("CutPanel '{0}': the canvas scaler matches {1} between width and height; the panel keeps its scale", Name, scaler.m_MatchWidthOrHeight);
                return;
        }
        if (c > 0 && float.IsFinite(b / c)) Transform.LocalScale = Vector3.One / c * b;
    }
}
