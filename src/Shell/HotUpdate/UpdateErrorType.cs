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
    /// <summary>The server's version file has no signature by an accepted key (<see cref="ContentKeys"/>).</summary>
    SignatureError = 7,
}
