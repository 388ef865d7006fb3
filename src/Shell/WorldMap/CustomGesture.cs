using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The gestures of <see cref="CustomGestureBase"/> for an ordinary scroll view on the same object. A scroll ends
/// in the first frame after its start in which the view did not move since the frame before, or moves slower than
/// 150 units per second on both axes: its movement is stopped there and the end reported.
/// </summary>
public class CustomGesture : CustomGestureBase
{
    public const float EndSpeed = 150;

    private ScrollRect? _scroll;
    private Routine? _checkRoutine;
    private bool _changed;

    /// <summary>Stops watching for the end of the scroll in progress.</summary>
    public void StopCheck()
    {
        StopRoutine(_checkRoutine);
        _checkRoutine = null;
    }

    protected override ScrollRect? FindScroll() => _scroll = GetComponent<ScrollRect>();

    protected override void OnScrollValueChanged(System.Numerics.Vector2 normalizedPosition)
    {
        _changed = true;
        if (Scrolling) return;
        base.OnScrollValueChanged(normalizedPosition);
        StopCheck();
        _checkRoutine = StartRoutine(CheckScrollEnd());
    }

    private IEnumerator CheckScrollEnd()
    {
        yield return null;
        while (_scroll is not null && IsAlive(_scroll))
        {
            var velocity = _scroll.Velocity;
            if (!_changed || (MathF.Abs(velocity.X) < EndSpeed && MathF.Abs(velocity.Y) < EndSpeed))
            {
                _scroll.StopMovement();
                Scrolling = false;
                _checkRoutine = null;
                var position = _scroll.NormalizedPosition;
                ScrollStopCallback?.Invoke(position.X, position.Y);
                yield break;
            }
            _changed = false;
            yield return null;
        }
    }
}
