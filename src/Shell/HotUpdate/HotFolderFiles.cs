using System.Collections.Concurrent;
using System.Text;
using Vantor;

namespace Halyard;

/// <summary>
/// The hot update's reads, digests and deletes in its folder, each guarded: a failure is logged and comes
/// back as a result, never as an exception. What can be large (a folder tree, the digests of bundles) runs
/// on a worker; the calling routine waits for the task, so no frame carries it.
/// </summary>
internal static class HotFolderFiles
{
    private const string DeletingMark = ".deleting-";

    /// <summary>Trees this process is deleting now, so a sweep for leftovers does not delete them twice at once.</summary>
    private static readonly ConcurrentDictionary<string, bool> Deleting = new(StringComparer.Ordinal);

    /// <summary>The text of a file, or null when it is missing or cannot be read (logged).</summary>
    public static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】读取失败:" + path + "," + e.Message);
            return null;
        }
    }

    /// <summary>Deletes a file or a folder tree now; false (logged) when it could not.</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】删除失败:" + path + "," + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Moves a folder tree out of the way under a name nobody looks up, then deletes it on a worker: the
    /// name is free at once and the frame does not wait for thousands of files.
    /// </summary>
    public static Task DeleteInBackground(string path)
    {
        if (!Directory.Exists(path)) return Task.FromResult(Delete(path));
        var doomed = path.TrimEnd('/', '\\') + DeletingMark + Guid.NewGuid().ToString("N")[..8];
        try
        {
            Directory.Move(path, doomed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】删除失败:" + path + "," + e.Message);
            return Task.CompletedTask;
        }
        return DeleteOnWorker(doomed);
    }

    private static Task DeleteOnWorker(string doomed)
    {
        if (!Deleting.TryAdd(doomed, true)) return Task.CompletedTask;
        return Task.Run(() =>
        {
            Delete(doomed);
            Deleting.TryRemove(doomed, out _);
        });
    }

    /// <summary>
    /// Deletes, on a worker, the trees in <paramref name="folder"/> matching <paramref name="pattern"/> (a name
    /// with "*") that a process killed during <see cref="DeleteInBackground"/> left half-deleted.
    /// </summary>
    public static void DeleteLeftovers(string folder, string pattern)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var leftover in Directory.GetDirectories(folder, pattern + DeletingMark + "*"))
                DeleteOnWorker(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】删除失败:" + folder + "," + e.Message);
        }
    }

    /// <summary>MD5 of each existing file on a worker; a file that cannot be read has no digest.</summary>
    public static Task<Dictionary<string, string>> DigestsInBackground(IReadOnlyCollection<string> paths, CancellationToken cancel) =>
        Task.Run(() =>
        {
            var digests = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var path in paths)
            {
                if (cancel.IsCancellationRequested) break;
                var digest = Digest(path);
                if (digest is not null) digests[path] = digest;
            }
            return digests;
        }, CancellationToken.None);

    /// <summary>MD5 of a file, or null when it is missing or unreadable.</summary>
    public static string? Digest(string path)
    {
        try
        {
            return File.Exists(path) ? FileDigest.Md5(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
