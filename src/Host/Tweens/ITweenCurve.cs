namespace Halyard.Host.Tweens;

/// <summary>How a value moves from its start to its end as eased progress goes from 0 to 1 (and beyond, for Back and Elastic).</summary>
public interface ITweenCurve<T>
{
    T Evaluate(T start, T end, float progress);

    /// <summary>The end actually tweened to, once the start is known.</summary>
    T Prepare(T start, T end) => end;
}
