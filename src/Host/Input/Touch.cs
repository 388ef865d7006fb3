using System.Numerics;

namespace Halyard.Host.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame, in screen pixels (origin at the bottom-left, y up).</summary>
/// <param name="DeltaPosition">Movement since the previous frame; zero in the frame it began or ended.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
