using System.Collections;

namespace Halyard.Host.Routines;

/// <summary>A running step routine; a handle to stop it or to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Predicate, Routine }

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Behaviour? Owner { get; }
    internal IEnumerator Body { get; }
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double ResumeAt;
    internal Func<bool>? Predicate;
    internal Routine? WaitingOn;
    internal Routine? NestedChild;
    internal List<Routine>? Waiters;
    /// <summary>True while the body's MoveNext is on the stack; its disposal waits until it returns.</summary>
    internal bool Running;

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>A handle that is already done; for callers that must return a routine but have nothing to run.</summary>
    public static Routine Finished { get; } = new(null, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}
