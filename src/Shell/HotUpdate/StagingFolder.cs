using Vantor;

namespace Halyard;

/// <summary>
/// Where one build's update is assembled before it is switched in: the hot-update folder + ".staging/" +
/// build number + "/". Downloads land here under their own relative paths, archives unpack into "Lua/" and
/// "Setting/" here, and the new file list and version file are written here. The record "verified.txt"
/// lists every staged file whose size and digest matched the server's, with that digest, so a resumed update
/// reuses it without reading it again. The marker "ready" says that everything staged is verified and the
/// switch has begun.
/// </summary>
internal sealed class StagingFolder
{
    public const string RootName = ".staging";
    private const string RecordName = "verified.txt";
    private const string ReadyName = "ready";
    private const string ProbeName = "probe";

    private OrderedDictionary<string, FileList>? _record;

    private StagingFolder(string path) => Path = path;

    public string Path { get; }
    public string Build => System.IO.Path.GetFileName(Path);
    public static string Root => VResourceModule.AppDataPath + RootName;

    /// <summary>The folder of a build. The number comes from the server, so only its digits name the folder.</summary>
    public static StagingFolder For(string? build)
    {
        var digits = new string((build ?? "").Where(char.IsAsciiDigit).ToArray());
        return new StagingFolder(Root + "/" + (digits.Length == 0 ? "0" : digits));
    }

    /// <summary>Staging folders of every build left by earlier runs.</summary>
    public static IReadOnlyList<StagingFolder> Existing()
    {
        try
        {
            return Directory.Exists(Root)
                ? Directory.GetDirectories(Root).Where(d => System.IO.Path.GetFileName(d).All(char.IsAsciiDigit)).Select(d => new StagingFolder(d)).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】暂存目录无法读取:" + e.Message);
            return [];
        }
    }

    /// <summary>Removes the staging folders of every build but <paramref name="keep"/>, without waiting for the files to go.</summary>
    public static void DiscardAllBut(StagingFolder? keep)
    {
        HotFolderFiles.DeleteLeftovers(Root, "*");
        foreach (var folder in Existing())
        {
            if (keep is not null && folder.Path == keep.Path) continue;
            Log.Info("【DownloadManager】丢弃未完成的暂存目录:" + folder.Path);
            HotFolderFiles.DeleteInBackground(folder.Path);
        }
    }

    public string PathOf(string relative) => Path + "/" + relative;

    public bool IsReady => File.Exists(PathOf(ReadyName));

    /// <summary>The staged entries that passed verification, in the order they passed.</summary>
    public IEnumerable<FileList> Verified => Record.Values;

    /// <summary>True when <paramref name="entry"/> is staged with the server's digest and size, as recorded when it arrived.</summary>
    public bool IsVerified(FileList entry)
    {
        if (!Record.TryGetValue(entry.path, out var staged) || staged.md5 != entry.md5 || staged.size != entry.size) return false;
        var file = new FileInfo(PathOf(entry.path));
        return file.Exists && file.Length == entry.size;
    }

    /// <summary>
    /// Appends to the record; a line cut short by a kill is a bad line the next read skips. False (logged,
    /// with the <paramref name="failure"/>) when the disk refuses the line: the file then counts as not staged.
    /// </summary>
    public bool RecordVerified(FileList entry, out Exception? failure)
    {
        failure = null;
        try
        {
            Directory.CreateDirectory(Path);
            File.AppendAllText(PathOf(RecordName), entry.ToFilelistFormat() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】暂存记录写入失败:" + entry.path + "," + e.Message);
            failure = e;
            return false;
        }
        Record[entry.path] = entry.Clone();
        return true;
    }

    /// <summary>Null when the folder can be made and takes a file; otherwise the failure that refused it.</summary>
    public Exception? ProbeWrite()
    {
        var probe = PathOf(ProbeName);
        try
        {
            Directory.CreateDirectory(Path);
            File.WriteAllBytes(probe, [0]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>Drops an entry from the record; should the rewrite fail, the staged file goes instead, which the next read also takes as not staged.</summary>
    public void Forget(FileList entry)
    {
        if (!Record.Remove(entry.path)) return;
        try
        {
            HotUpdatePaths.WriteTextReplacing(PathOf(RecordName), string.Concat(Record.Values.Select(e => e.ToFilelistFormat() + "\n")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】暂存记录写入失败:" + entry.path + "," + e.Message);
            HotFolderFiles.Delete(PathOf(entry.path));
        }
    }

    public void MarkReady() => HotUpdatePaths.WriteTextReplacing(PathOf(ReadyName), Build);

    /// <summary>
    /// After the switch: the folder is renamed out of the builds' names in one step, marker and all, so an
    /// interruption from here on leaves nothing to finish; its files are deleted on a worker. (Right after a
    /// large download, even deleting the small marker file can wait tens of milliseconds for the file system.)
    /// </summary>
    public void Retire() => HotFolderFiles.DeleteInBackground(Path);

    private OrderedDictionary<string, FileList> Record
    {
        get
        {
            if (_record is not null) return _record;
            _record = new OrderedDictionary<string, FileList>();
            FileListText.Parse(HotFolderFiles.ReadText(PathOf(RecordName)), _record, _ => { });
            return _record;
        }
    }
}
