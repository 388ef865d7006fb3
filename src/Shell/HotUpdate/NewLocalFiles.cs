using System.Text;
using Vantor;

namespace Halyard;

/// <summary>
/// The local version file and file list that an update installs, put together line by line: the comparison
/// keeps the lines of what stays, each file that passes verification adds its own, and at the end both are
/// written into the staging folder, for the switch to move into place, the version file last.
/// </summary>
internal sealed class NewLocalFiles
{
    private readonly StringBuilder _version = new();
    private readonly StringBuilder _filelist = new();

    /// <summary>The server's line of every bundle downloaded because it changed, to be listed once it is verified.</summary>
    private readonly Dictionary<string, FileList> _listedWhenVerified = new(StringComparer.Ordinal);

    /// <summary>The server version file's line of the file list, which the new version file must name.</summary>
    public FileList? FilelistLine { get; set; }

    public string VersionText => _version.ToString();

    public string FilelistText => _filelist.ToString();

    public void KeepVersionLine(FileList entry) => AppendLine(_version, entry);

    public void KeepListedLine(FileList entry) => AppendLine(_filelist, entry);

    public void ListWhenVerified(string path, FileList listed) => _listedWhenVerified[path] = listed;

    /// <summary>
    /// A staged file passed: an archive or the build file is named in the version file (once), and a bundle that
    /// was downloaded because it changed gets its line in the file list, so the local list describes every file.
    /// </summary>
    public void RecordVerified(FileList file)
    {
        var versioned = file.path.Contains(DownloadManager.LUA_ZIP_NAME) || file.path.Contains(DownloadManager.SETTING_ZIP_NAME) || file.path.Contains("build.json");
        if (versioned && !_version.ToString().Contains(file.path)) AppendLine(_version, file);
        if (_listedWhenVerified.Remove(file.path, out var listed)) AppendLine(_filelist, listed);
    }

    /// <summary>
    /// Writes the new local file list and version file into <paramref name="staging"/>. It runs only once every
    /// staged file has passed, so no failed download or unpack is left whose stored digest would need spoiling
    /// for the next start to fetch it again (the "000000000" and "lua.zip,0" marks of older clients): a failed
    /// update never reaches the local files. False when a write failed (logged).
    /// </summary>
    public bool WriteInto(StagingFolder staging)
    {
        try
        {
            if (_filelist.Length == 0)
            {
                Log.Info("【DownloadManager】本次filelist无需更新!");
            }
            else
            {
                HotUpdatePaths.WriteTextReplacing(staging.PathOf(AppConfig.FilelistName), _filelist.ToString());
                Log.Info("【DownloadManager】完成本地filelist更新!");
            }

            if (_version.Length == 0)
            {
                Log.Info("【DownloadManager】本次Platform-version无需更新");
                return true;
            }
            if (FilelistLine is null) Log.Error("【DownloadManager】UpdateLocalInfo -> filelistVersion is null!!!!!");
            else if (!_version.ToString().Contains(DownloadManager.FILELIST_TXT_NAME)) AppendLine(_version, FilelistLine);

            HotUpdatePaths.WriteTextReplacing(staging.PathOf(AppConfig.VersionTxtName), _version.ToString());
            Log.Info("【DownloadManager】完成本地Platform-version更新!");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】UpdateLocalInfo->出错," + e.Message);
            return false;
        }
    }

    private static void AppendLine(StringBuilder builder, FileList entry) => builder.Append(entry.ToFilelistFormat()).Append('\n');
}
