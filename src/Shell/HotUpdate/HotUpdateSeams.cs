namespace Halyard;

/// <summary>
/// Where the kill-anywhere tests stop the update: a hook that throws or blocks stands in for a process that
/// dies or a worker that is slow at exactly that point. Unset outside those tests.
/// </summary>
internal static class HotUpdateSeams
{
    /// <summary>After each step of the switch, with the step's name.</summary>
    public static Action<string>? SwitchStep;

    /// <summary>On the unpack worker, after each chunk written, with the entry's name.</summary>
    public static Action<string>? UnpackedChunk;
}
