using System.Numerics;

namespace Halyard;

/// <summary>A round hole over the target: "_Center" and the radius "_Slider", in the canvas's units.</summary>
public class CircleGuidanceController : GuidanceController
{
    public const float DisabledOpening = 2000;

    /// <summary>The target's half width, from the last move.</summary>
    public float _radius;
    /// <summary>The opening the moves wrote; it only grows.</summary>
    public float _currentRadius;

    protected override float DisabledValue => DisabledOpening;

    /// <summary>
    /// The centre over the target; the opening starts as far as the farther canvas edge is from it horizontally
    /// (never less than an earlier move's), then narrows to the target's half width.
    /// </summary>
    public override void MoveToTarget()
    {
        _move = true;
        if (MaskCanvas is not { } canvas || !TargetCentre(canvas, out var centre)) return;
        _radius = MathF.Abs(WorldToCanvasPos(canvas, _corners[0]).X - centre.X);
        _material = MaskImage?.Material;
        WriteCentre(centre);
        canvas.RectTransform.GetWorldCorners(_corners);
        foreach (var corner in _corners) _currentRadius = Math.Max(_currentRadius, MathF.Abs(WorldToCanvasPos(canvas, corner).X - centre.X));
        StartNarrowing(new Vector2(_currentRadius), new Vector2(_radius));
    }

    protected override void WriteOpening(float x, float y) => _material?.SetFloat("_Slider", x);
}
