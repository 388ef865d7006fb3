using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// An isometric land plot: the image's sprite drawn on a diamond whose sides lean by the obtuse and acute factors,
/// its bottom corner at the middle of the rectangle's bottom edge.
/// </summary>
public class LandImage : Image
{
    private float _obtuseAngle = 0.833f;
    private float _acuteAngle = 0.564f;

    /// <summary>How far the side corners lie from the centre, per unit of the rectangle's height.</summary>
    public float obtuseAngle { get => _obtuseAngle; set { _obtuseAngle = value; SetVerticesDirty(); } }
    /// <summary>How high the side corners lie, per unit of the rectangle's width (the top twice as high).</summary>
    public float acuteAngle { get => _acuteAngle; set { _acuteAngle = value; SetVerticesDirty(); } }

    /// <summary>Both factors, rounded to three decimals.</summary>
    public void SetDataByAngle(float p1, float p2)
    {
        obtuseAngle = RoundToThousandths(p1);
        acuteAngle = RoundToThousandths(p2);
    }

    private static float RoundToThousandths(float p) => MathF.Floor(0.5f + p * 1000) / 1000;

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        if (ImageQuad.TryRead(mesh, out var quad)) quad.MakeDiamond(_obtuseAngle, _acuteAngle);
    }
}
