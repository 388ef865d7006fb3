using System.Text.RegularExpressions;

namespace Halyard;

/// <summary>
/// The per-segment temporary files of a ranged download into a file: target + segment index + ".temp".
/// They survive an interrupted run, so the next run resumes every segment where it stopped.
/// </summary>
internal sealed class SegmentTempFiles : IDisposable
{
    private readonly string _target;
    private readonly FileStream?[] _streams;

    private SegmentTempFiles(string target, int count)
    {
        _target = target;
        _streams = new FileStream?[count];
    }

    public static string PathOf(string target, int segment) => target + segment + ".temp";

    /// <summary>
    /// Prepares the temporary files of <paramref name="count"/> segments, dropping those of a different split,
    /// and opens each positioned at its end. Only names of the form target + digits + ".temp" are considered,
    /// so another download into the same folder keeps its files.
    /// </summary>
    public static SegmentTempFiles Open(string target, int count)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(folder);
        var own = new Regex("^" + Regex.Escape(Path.GetFileName(target)) + "[0-9]+\\.temp$");
        var existing = Directory.EnumerateFiles(folder).Where(f => own.IsMatch(Path.GetFileName(f))).ToList();
        if (existing.Count != 0 && existing.Count != count)
            foreach (var file in existing) File.Delete(file);
        var files = new SegmentTempFiles(target, count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var stream = new FileStream(PathOf(target, i), FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                files._streams[i] = stream;
                stream.Seek(0, SeekOrigin.End);
            }
        }
        catch
        {
            files.Dispose();
            throw;
        }
        return files;
    }

    public long LengthOf(int segment) => _streams[segment]!.Length;

    /// <summary>Empties a segment's file; its content cannot belong to the range (longer than it, or a server that ignored the range).</summary>
    public void Restart(int segment)
    {
        var stream = _streams[segment]!;
        stream.SetLength(0);
        stream.Position = 0;
    }

    public void Append(int segment, ReadOnlySpan<byte> chunk) => _streams[segment]!.Write(chunk);

    public void Close(int segment)
    {
        _streams[segment]?.Dispose();
        _streams[segment] = null;
    }

    /// <summary>Closes a segment that stopped early; one that holds nothing to resume from leaves no file behind.</summary>
    public void Abandon(int segment)
    {
        var empty = _streams[segment] is { Length: 0 };
        Close(segment);
        if (!empty) return;
        try { File.Delete(PathOf(_target, segment)); }
        catch (IOException) { /* another run reopened it; it cleans up after itself */ }
    }

    /// <summary>
    /// Joins the segments in order into a side file and moves it over the target only when whole;
    /// the segment files are deleted after the move, so an interruption at any point can be resumed.
    /// </summary>
    public string MergeIntoTarget()
    {
        var merging = _target + ".merging";
        using (var output = new FileStream(merging, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            for (var i = 0; i < _streams.Length; i++)
            {
                using var input = new FileStream(PathOf(_target, i), FileMode.Open, FileAccess.Read, FileShare.Read);
                input.CopyTo(output);
            }
        }
        File.Move(merging, _target, overwrite: true);
        for (var i = 0; i < _streams.Length; i++) File.Delete(PathOf(_target, i));
        return _target;
    }

    public void Dispose()
    {
        for (var i = 0; i < _streams.Length; i++) Close(i);
    }
}
