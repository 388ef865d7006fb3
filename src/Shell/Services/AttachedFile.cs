using Sentry;

namespace Halyard;

/// <summary>
/// A file attached to the crash reports of a scope, read as it is when a report is made; shared for reading and
/// writing, since the file attached most is the run's own log, which the logger is still writing. A file that is
/// gone by then is left out of that report.
/// </summary>
internal sealed class AttachedFile(string path) : IAttachmentContent
{
    public string Path { get; } = path;

    public Stream GetStream() => new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
}
