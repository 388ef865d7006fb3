using System.Collections;
using System.Numerics;

namespace Halyard;

/// <summary>
/// A rectangular hole over the target: "_Center" and the half sizes "_SliderX" and "_SliderY", in the canvas's
/// units. The move opens the hole wide at once and places it a frame later, when layouts have settled.
/// </summary>
public class RectGuidanceController : GuidanceController
{
    public const float DisabledOpening = 1500;

    public float _targetOffsetX;
    public float _targetOffsetY;
    /// <summary>The openings the moves wrote; they only grow.</summary>
    public float _currentOffsetX;
    public float _currentOffsetY;

    protected override float DisabledValue => DisabledOpening;

    public override void MoveToTarget()
    {
        _move = true;
        StartRoutine(Move());
    }

    private IEnumerator Move()
    {
        _material = MaskImage?.Material;
        WriteOpening(DisabledOpening, DisabledOpening);
        yield return null;
        if (MaskCanvas is not { } canvas || !TargetCentre(canvas, out var centre)) yield break;
        var c0 = WorldToCanvasPos(canvas, _corners[0]);
        _targetOffsetX = Vector2.Distance(c0, WorldToCanvasPos(canvas, _corners[3])) / 2;
        _targetOffsetY = Vector2.Distance(c0, WorldToCanvasPos(canvas, _corners[1])) / 2;
        WriteCentre(centre);
        canvas.RectTransform.GetWorldCorners(_corners);
        for (var k = 0; k < 4; k++)
        {
            var d = Vector2.Distance(WorldToCanvasPos(canvas, _corners[k]), centre);
            if (k % 2 == 0) _currentOffsetX = Math.Max(_currentOffsetX, d);
            else _currentOffsetY = Math.Max(_currentOffsetY, d);
        }
        StartNarrowing(new Vector2(_currentOffsetX, _currentOffsetY), new Vector2(_targetOffsetX, _targetOffsetY));
    }

    protected override void WriteOpening(float x, float y)
    {
        _material?.SetFloat("_SliderX", x);
        _material?.SetFloat("_SliderY", y);
    }
}
