using System.Runtime.InteropServices;

namespace Halyard.Client;

/// <summary>
/// A process that writes past its file-size limit (ulimit -f) is sent SIGXFSZ, which by default kills it on
/// the spot. With the signal taken, the write that passed the limit fails instead (EFBIG), and the code that
/// wrote reports it as any write the device refuses: the hot update names the limit in its message box.
/// </summary>
internal static class FileSizeLimit
{
    // The same number on Linux and macOS; Windows has no such signal.
    private const int SIGXFSZ = 25;

    public static PosixSignalRegistration? FailWritesInsteadOfDying() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()
            ? PosixSignalRegistration.Create((PosixSignal)SIGXFSZ, context => context.Cancel = true)
            : null;
}
