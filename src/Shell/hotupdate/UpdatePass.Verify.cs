using Vantor;

namespace Halyard;

// Verifying what is staged, then switching it in.
internal sealed partial class UpdatePass
{
    /// <summary>
    /// Every file of this update is staged with its digest recorded as it arrived and every archive is
    /// unpacked whole: the new local files are written into the staging folder and the switch puts it all in
    /// place. Anything missing is fetched again.
    /// </summary>
    internal void CheckSources()
    {
        if (_owner.DownloadFinish) return;
        Log.Info("【DownloadManager】下载完毕，开始校验!!!!!");
        var failed = false;
        foreach (var entry in checkFilesVO)
        {
            if (!Staging.IsVerified(entry))
            {
                Log.Error("【DownloadManager】" + entry.path + " Check Fail@文件不存在!!!!!");
                MarkFailed(entry);
                failed = true;
                continue;
            }
            if (IsZipFile(entry.path) && !UnpackedWhole(entry.path))
            {
                Log.Error("【DownloadManager】 " + entry.path + " Check Fail@未解压!!!!!");
                Staging.Forget(entry);
                MarkFailed(entry);
                failed = true;
                continue;
            }
            Log.Info("【DownloadManager】 " + entry.path + " Check Pass!!!!!");
        }
        if (failed)
        {
            isDownloadAndUnzip = false;
            downloadRoundNum = 0;
            downloadFiles.Clear();
            IDownloadFile();
            return;
        }

        if (!WriteLocalInfo())
        {
            // Without its new version file the staging folder cannot be switched in; the scripts may try again.
            PopMsg(PopMsgCode.ReDownload, AppConfig.VersionTxtName + "\n");
            return;
        }
        if (!Install()) return;
        _owner.DownloadFinish = true;
        Game.ResetGame();
        ClearData();
    }

    /// <summary>The switch; a failure of the file system part-way is finished by the next start, which finds the staging folder ready.</summary>
    private bool Install()
    {
        try
        {
            UpdateSwitch.Run(Staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】更新切换未能完成:" + e.Message);
            PopMsg(PopMsgCode.ReDownload, AppConfig.VersionTxtName + "\n");
            return false;
        }
    }
}
