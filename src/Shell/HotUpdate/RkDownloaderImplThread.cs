/*
 * Starts a DownloadFile with a segment count of 1 and relays its events to the callbacks passed at
 * construction. The routine yields once and ends without checking the transfer, so its end says
 * nothing about the outcome.
 */
using System.Collections;
using Vantor;

namespace Halyard;

/// <summary>The transfer of <see cref="RkDownloader"/>: one ranged segment, resumable across runs.</summary>
public sealed class RkDownloaderImplThread(string url, string tempPath, Action<float> onProgress, Action<string> onError, Action onSuccess)
    : RkDownloader.RkDownloaderImpl(url, tempPath, onProgress, onError, onSuccess)
{
    private const string Label = "多线程下载至本地";

    public override IEnumerator Start()
    {
        var download = new DownloadFile(mUrl);
        // Hooked up before the download starts, so a failure raised during that call is still
        // reported.
        download.OnError += failure =>
        {
            Log.Plain("捕获异常 >>> " + failure.Message);
            mOnError(failure.Message);
        };
        download.DownloadToFile(1, mTempPath, OnDownloading, OnComplete);
        yield return null;
    }

    private void OnDownloading(long received, long total)
    {
        Log.Plain(string.Format("[{0}]下载进度 >>> {1}/{2}", Label, received, total));
        // A zero total counts as complete, avoiding 0/0; 50 of 200 gives 0.25.
        mProgrss(total == 0 ? 1f : (float)received / total);
    }

    private void OnComplete(byte[] bytes)
    {
        mOnSuccess();
        Log.Plain(string.Format("[{0}]下载完毕>>>{1}", Label, bytes.Length));
    }
}
