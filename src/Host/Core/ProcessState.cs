namespace Halyard.Host;

/// <summary>
/// How process-wide state is put back as a fresh process has it. Engines, singletons, caches and settings outlive
/// any one host, so a test starts from a clean process by calling <see cref="ResetAll"/>. Each owner registers its
/// reset where the state is declared, in its static constructor: state that was never touched has nothing to reset,
/// and there is no list to keep by hand.
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    /// <summary>Adds the reset of one owner's state; called once, from the owner's static constructor.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        // A copy: a reset may touch a class for the first time, and that class registers itself meanwhile.
        lock (Gate) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}
