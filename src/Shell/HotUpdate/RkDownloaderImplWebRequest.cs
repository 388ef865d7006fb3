/*
 * Polls an HttpFileRequest from a routine until it is done, passing on each rise in progress. A
 * run that reaches its end disposes the request and then calls either the error or the success
 * callback, once.
 */
using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;
using static Vantor.ShellClock;

namespace Halyard;

/// <summary>A plain GET into the temporary file, given up after 15 seconds without progress. Not selected by <see cref="RkDownloader"/>.</summary>
public sealed class RkDownloaderImplWebRequest(string url, string tempPath, Action<float> onProgress, Action<string> onError, Action onSuccess)
    : RkDownloader.RkDownloaderImpl(url, tempPath, onProgress, onError, onSuccess)
{
    public static float DOWNLOAD_TIMEOUT = 15;

    private float _lastProgress;

    public override IEnumerator Start()
    {
        _lastProgress = 0;
        var request = new HttpFileRequest(mUrl, mTempPath);
        var lastProgressAt = RealTime;
        while (!request.IsDone)
        {
            var progress = request.DownloadProgress;
            // Only a rise restarts the timeout: if progress last grew at 40 s, the first poll at
            // 55 s or later without growth gives up.
            if (progress > _lastProgress)
            {
                lastProgressAt = RealTime;
                _lastProgress = progress;
                mProgrss(progress);
                yield return Wait.Seconds(0.1f);
            }
            else if (RealTime - lastProgressAt >= DOWNLOAD_TIMEOUT)
            {
                request.Abort();
                request.Dispose();
                mOnError("download timeout");
                // Leaves here so the code after the loop cannot report a second outcome.
                yield break;
            }
            else
            {
                yield return null;
            }
        }
        // Read before the request is disposed; null means success.
        var error = request.Error;
        request.Dispose();
        if (error is not null) mOnError(error);
        else mOnSuccess();
        yield return null;
    }
}
