namespace Halyard;

/// <summary>What went wrong last in the hot update; the manager records it and never resets it.</summary>
public enum UpdateErrorType
{
    None = 0,
    RemoteVersionError = 1,
    LocalVersionError = 2,
    FilelistnError = 3,
    LocalFilelistnError = 4,
    DownloadError = 5,
    ZipError = 6,
}
