using System.Runtime.InteropServices;

namespace Halyard.Host.Loop;

/// <summary>
/// Sleeps for a span of time with the operating system's high-resolution timer where there is one (nanosleep on
/// Linux and macOS, a fraction of a millisecond late), instead of the whole-millisecond ticks of
/// <see cref="Thread.Sleep(TimeSpan)"/>. Where there is none, <see cref="TrySleep"/> says so and the caller
/// sleeps its own way.
/// </summary>
internal static partial class PreciseSleep
{
    private static bool _nanosleepWorks = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Sleeps about <paramref name="seconds"/>; false, without sleeping, when there is no precise timer.</summary>
    public static bool TrySleep(double seconds)
    {
        if (!_nanosleepWorks) return false;
        var whole = Math.Floor(seconds);
        var request = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
        try
        {
            // An interrupting signal ends the sleep early; the pacer checks the clock and waits again.
            nanosleep(in request, out _);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nanosleepWorks = false;
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, out TimeSpec remaining);
}
