using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// An isometric plot of whole plot units, as many across as the rectangle holds <see cref="PerUnitW"/> and as
/// many deep as it holds <see cref="PerUnitH"/>, drawn as a parallelogram from its bottom corner. Only a pointer
/// inside the parallelogram hits it; points of the rectangle outside it reach what lies below.
/// </summary>
public class LandImage_Rect : Image, ICanvasRaycastFilter
{
    private const float UnitAcross = 1.605f;
    private const float UnitUp = 1.168f;
    /// <summary>Points this little outside an edge, relative to the plot's area, still count: rounding must not refuse a point on the edge.</summary>
    private const float EdgeTolerance = 1e-4f;

    private float _perUnitW = 119;
    private float _perUnitH = 116;

    public float PerUnitW { get => _perUnitW; set { _perUnitW = value; SetVerticesDirty(); } }
    public float PerUnitH { get => _perUnitH; set { _perUnitH = value; SetVerticesDirty(); } }

    /// <summary>The corners of the shape last built, in the image's local space: bottom, left, top, right.</summary>
    public Vector2 _pos1 { get; private set; }
    public Vector2 _pos2 { get; private set; }
    public Vector2 _pos3 { get; private set; }
    public Vector2 _pos4 { get; private set; }

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        if (!ImageQuad.TryRead(mesh, out var quad) || !(_perUnitW > 0) || !(_perUnitH > 0)) return;
        float cx = quad.CentreX, y0 = quad.Bottom;
        var across = quad.Width / _perUnitW;
        var deep = quad.Height / _perUnitH;
        // A unit's half-size is 1.605 · PerUnitW / 2 across and 1.168 · PerUnitH / 2 up, whatever the count of units.
        var halfX = UnitAcross * _perUnitW / 2;
        var halfY = UnitUp * _perUnitH / 2;
        var x0 = cx - deep * halfX;
        _pos1 = new Vector2(cx, y0);
        _pos2 = new Vector2(x0, y0 + deep * halfY);
        _pos3 = new Vector2(x0 + across * halfX, y0 + (across + deep) * halfY);
        _pos4 = new Vector2(x0 + (across + deep) * halfX, y0 + across * halfY);
        quad.Move(0, _pos1.X, _pos1.Y);
        quad.Move(1, _pos2.X, _pos2.Y);
        quad.Move(2, _pos3.X, _pos3.Y);
        quad.Move(3, _pos4.X, _pos4.Y);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RaycastTarget) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p)) return false;
        return Contains(p);
    }

    /// <summary>Whether a local point lies in the parallelogram: the four triangles it makes with the sides fill exactly the plot's area.</summary>
    public bool Contains(Vector2 p)
    {
        var plot = 2 * Area(_pos1, _pos2, _pos3);
        var around = Area(_pos1, _pos2, p) + Area(_pos2, _pos3, p) + Area(_pos3, _pos4, p) + Area(_pos4, _pos1, p);
        return around <= plot * (1 + EdgeTolerance);
    }

    private static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
}
