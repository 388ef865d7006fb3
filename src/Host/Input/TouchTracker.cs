using System.Numerics;

namespace Halyard.Host.Input;

/// <summary>
/// Turns per-frame finger contacts into touches with phases: a new id begins, a known id moves or stays,
/// a missing id ends (or is cancelled) and is reported one last frame at its last position.
/// Touches keep the order in which they began.
/// </summary>
internal sealed class TouchTracker
{
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Touches => _touches;

    public void Update(List<(int FingerId, Vector2 Position)> contacts, bool canceled)
    {
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++) _touches[i] = Follow(_touches[i], contacts, canceled);
        foreach (var (id, position) in contacts)
            if (IndexOf(id) < 0) _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
    }

    private static Touch Follow(Touch touch, List<(int FingerId, Vector2 Position)> contacts, bool canceled)
    {
        foreach (var (id, position) in contacts)
        {
            if (id != touch.FingerId) continue;
            var delta = position - touch.Position;
            return touch with { Position = position, DeltaPosition = delta, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
        }
        return touch with { DeltaPosition = Vector2.Zero, Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }
}
