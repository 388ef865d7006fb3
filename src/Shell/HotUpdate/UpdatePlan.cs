namespace Halyard;

/// <summary>
/// What a check hands on to the download: the staging folder of the server's build, the files to fetch and
/// their total size, whether the scripts' and the settings' archives are among them, the files the verification
/// checks once the downloads are staged, and the new local version file and file list as far as the comparison
/// wrote them. The comparison draws it up; the download and the verification add to its local files as files pass.
/// </summary>
internal sealed class UpdatePlan
{
    /// <summary>Where the update is staged; the build number is known once the server's version file is read.</summary>
    public StagingFolder Staging { get; set; } = StagingFolder.For(null);

    /// <summary>What the download fetches, in order; entries are shared with the failed list and compared by identity.</summary>
    public List<FileList> Downloads { get; } = new();

    /// <summary>The downloads as the check concluded them: what the verification checks, whatever the download rounds left over.</summary>
    public List<FileList> ToVerify { get; } = new();

    public long TotalBytes { get; private set; }

    public bool UnpacksScripts { get; set; }

    public bool UnpacksSettings { get; set; }

    public NewLocalFiles LocalFiles { get; } = new();

    /// <summary>A copy of <paramref name="file"/> joins the downloads, under <paramref name="newPath"/> when one is given.</summary>
    public void AddDownload(FileList file, string newPath)
    {
        var entry = file.Clone();
        if (!string.IsNullOrEmpty(newPath)) entry.path = newPath;
        Downloads.Add(entry);
        TotalBytes += entry.size;
    }
}
