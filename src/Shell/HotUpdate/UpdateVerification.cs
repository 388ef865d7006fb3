using Vantor;

namespace Halyard;

/// <summary>
/// Once the download has staged a plan: every file the check concluded on must be staged with its digest
/// recorded as it arrived, and every archive unpacked whole. What is not goes back to the download; a plan that
/// passes has its new local files written into the staging folder, which the switch then puts in place.
/// </summary>
internal static class UpdateVerification
{
    /// <summary>The planned files that did not pass (each logged); an archive not unpacked whole no longer counts as staged.</summary>
    public static List<FileList> FindUnverified(UpdatePlan plan)
    {
        Log.Info("【DownloadManager】下载完毕，开始校验!!!!!");
        var unverified = new List<FileList>();
        foreach (var entry in plan.ToVerify)
        {
            if (!plan.Staging.IsVerified(entry))
            {
                Log.Error("【DownloadManager】" + entry.path + " Check Fail@文件不存在!!!!!");
                unverified.Add(entry);
                continue;
            }
            if (DownloadManager.IsZipFile(entry.path) && !ArchiveUnpacking.UnpackedWhole(plan.Staging, entry.path))
            {
                Log.Error("【DownloadManager】 " + entry.path + " Check Fail@未解压!!!!!");
                plan.Staging.Forget(entry);
                unverified.Add(entry);
                continue;
            }
            Log.Info("【DownloadManager】 " + entry.path + " Check Pass!!!!!");
        }
        return unverified;
    }

    /// <summary>Writes the plan's new local files into its staging folder; false (logged) when the disk refused them.</summary>
    public static bool Seal(UpdatePlan plan) => plan.LocalFiles.WriteInto(plan.Staging);
}
