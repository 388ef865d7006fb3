using System.Numerics;
using Halyard.Host.Assets;

namespace Halyard.Host.UI;

/// <summary>
/// Lets the shader of the graphic beside it place points given in the local space of the graphic's canvas
/// (a hole centred on a control, say): each time the graphic is drawn it writes into its material the map from
/// that space to the target's pixels (y down), as two rows of an affine map, "_CanvasToTargetX" (a, b, c, 0) and
/// "_CanvasToTargetY" (d, e, f, 0): pixel x = a·x + b·y + c, pixel y = d·x + e·y + f. The material is written as
/// it is, not copied, so graphics sharing it on different canvases see the last one drawn.
/// </summary>
public sealed class CanvasSpaceMaterial : Behaviour, IMaterialModifier
{
    public const string RowXProperty = "_CanvasToTargetX";
    public const string RowYProperty = "_CanvasToTargetY";

    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        if (baseMaterial is null || GetComponent<Graphic>() is not { } graphic || graphic.Canvas is not { } canvas) return baseMaterial;
        var local = graphic.RectTransform.LocalToWorld;
        if (!Matrix4x4.Invert(local, out var worldToLocal)) return baseMaterial;
        var canvasToTarget = canvas.RectTransform.LocalToWorld * worldToLocal * graphic.LocalToTarget;
        baseMaterial.SetVector(RowXProperty, new Vector4(canvasToTarget.M11, canvasToTarget.M21, canvasToTarget.M41, 0));
        baseMaterial.SetVector(RowYProperty, new Vector4(canvasToTarget.M12, canvasToTarget.M22, canvasToTarget.M42, 0));
        return baseMaterial;
    }

    /// <summary>Where a point of the canvas's local space lands on the target, by the rows a material holds.</summary>
    public static Vector2 ToTarget(Material material, Vector2 canvasPoint)
    {
        var x = material.GetVector(RowXProperty);
        var y = material.GetVector(RowYProperty);
        return new Vector2(x.X * canvasPoint.X + x.Y * canvasPoint.Y + x.Z, y.X * canvasPoint.X + y.Y * canvasPoint.Y + y.Z);
    }
}
