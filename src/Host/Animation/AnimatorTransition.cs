namespace Halyard.Host.Animation;

/// <summary>What a controller's parameter holds: a number, a whole number, a flag, or a flag that a transition taking it clears.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value scripts set on an animator and transitions test; <see cref="Default"/> is its value when the controller is given.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0);

/// <summary>
/// How a condition tests its parameter: <see cref="If"/> and <see cref="IfNot"/> a flag (bool or trigger) set or
/// not, the others a number (float or int) against the threshold.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0)
{
    public bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}

/// <summary>
/// A move to state <see cref="To"/> from state <see cref="From"/> (none: from any state but <see cref="To"/>
/// itself) once every condition holds and, with an <see cref="ExitTime"/>, the state has played that share of
/// its clip (1: to its end). The new state starts at once, from its beginning.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions);
