using System.Numerics;
using Halyard.Host;

namespace Halyard;

/// <summary>Which curve <see cref="DrawBezierAndB"/> samples.</summary>
public enum BezierDrawType { Bezier = 0, BSpline = 1 }

/// <summary>
/// Samples a Bézier curve or one segment of a uniform B-spline of degree <see cref="n"/> through the first
/// n + 1 control points, at <see cref="part"/> + 1 evenly spaced parameters, for drawing curves while a route
/// is being designed. Without enough control points (or with no intervals) there are no samples.
/// </summary>
public class DrawBezierAndB : Behaviour
{
    public List<Vector2> controlPoints = new();
    /// <summary>Curve degree; the 32-bit factorials of the weights hold up to 12.</summary>
    public int n;
    public BezierDrawType drawType;
    /// <summary>Sampling intervals.</summary>
    public int part = 20;
    public List<Vector2> points = new();
    public Color curveColor = Color.White;
    /// <summary>Samples again every frame, so moved control points show at once.</summary>
    public bool autoUpdate = true;

    protected override void Update()
    {
        if (autoUpdate) Draw();
    }

    public void Draw()
    {
        points.Clear();
        if (n < 0 || part <= 0 || controlPoints.Count < n + 1) return;
        for (var i = 0; i <= part; i++)
        {
            var t = (float)i / part;
            points.Add(drawType == BezierDrawType.Bezier ? Bezier(t, n, controlPoints) : BSpline(t, n, controlPoints));
        }
    }

    public static Vector2 Bezier(float t, int n, IReadOnlyList<Vector2> controlPoints)
    {
        CheckEnough(n, controlPoints);
        var sum = Vector2.Zero;
        for (var i = 0; i <= n; i++) sum += BaseBezier(t, i, n) * controlPoints[i];
        return sum;
    }

    public static Vector2 BSpline(float t, int n, IReadOnlyList<Vector2> controlPoints)
    {
        CheckEnough(n, controlPoints);
        var sum = Vector2.Zero;
        for (var l = 0; l <= n; l++) sum += BaseBSpline(t, l, n) * controlPoints[l];
        return sum;
    }

    /// <summary>The Bernstein weight of control point <paramref name="i"/>: C(n, i) tⁱ (1 − t)ⁿ⁻ⁱ.</summary>
    public static float BaseBezier(float t, int i, int n) =>
        Fa(n) / (Fa(i) * Fa(n - i)) * MathF.Pow(t, i) * MathF.Pow(1 - t, n - i);

    /// <summary>The uniform B-spline weight of control point <paramref name="l"/> on the segment: (1 / n!) Σⱼ (−1)ʲ C(n + 1, j) (t + n − l − j)ⁿ.</summary>
    public static float BaseBSpline(float t, int l, int n)
    {
        // The terms grow to about 13¹² and nearly cancel: single precision would leave nothing of the weight.
        double sum = 0;
        for (var j = 0; j <= n - l; j++)
            sum += (j % 2 == 0 ? 1 : -1) * Choose(n + 1, j) * Math.Pow((double)t + n - l - j, n);
        return (float)(sum / Fa(n));
    }

    /// <summary>i! in 32-bit integers; 1 for 0 and below.</summary>
    public static int Fa(int i)
    {
        var product = 1;
        for (var k = 2; k <= i; k++) product = unchecked(product * k);
        return product;
    }

    /// <summary>A binomial coefficient built up term by term, so C(13, j) of a degree-12 spline does not need 13!.</summary>
    private static double Choose(int n, int k)
    {
        long result = 1;
        for (var i = 1; i <= k; i++) result = result * (n - k + i) / i;
        return result;
    }

    private static void CheckEnough(int n, IReadOnlyList<Vector2> controlPoints)
    {
        if (n < 0 || controlPoints.Count < n + 1)
            throw new ArgumentException($"a curve of degree {n} needs {n + 1} control points, not {controlPoints.Count}", nameof(controlPoints));
    }
}
