using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

/// <summary>
/// Fetches one file whose MD5 is known: skips the transfer when the target already has that digest,
/// otherwise downloads into target + ".download", verifies the digest and moves the file into place.
/// The outcome arrives once through <see cref="mFinish"/>, on the main thread; it never retries.
/// </summary>
public sealed class RkDownloader
{
    public const string TAG = "[RkDownloader] ";

    public readonly string mUrl;
    public readonly string mPath;
    public readonly string mMD5;
    public string mTempPath;
    public readonly Action<RkDownloader, float> mProgrss;
    public readonly Action<RkDownloader, bool, string?> mFinish;
    private bool _finished;

    internal RkDownloader(string url, string path, string md5, Action<RkDownloader, float> onProgrss, Action<RkDownloader, bool, string?> onFinish)
    {
        mUrl = url;
        mPath = path;
        mMD5 = md5;
        mTempPath = path + ".download";
        mProgrss = onProgrss;
        mFinish = onFinish;
    }

    public static void Create(string url, string path, string md5, Action<RkDownloader, float> onProgrss, Action<RkDownloader, bool, string?> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onProgrss);
        ArgumentNullException.ThrowIfNull(onFinish);
        var downloader = new RkDownloader(url, path, md5, onProgrss, onFinish);
        HalyardGame.Instance!.StartRoutine(downloader.Start());
    }

    private IEnumerator Start()
    {
        if (File.Exists(mPath))
        {
            yield return Wait.Seconds(0.1f);
            if (DigestOf(mPath) == mMD5)
            {
                Log.Plain(TAG + "下载:" + mPath + ", md5 一致, 直接使用!");
                Finish(true, null);
                yield break;
            }
        }
        if (!PrepareTemporaryFile()) yield break;
        var transfer = new RkDownloaderImplThread(mUrl, mTempPath, OnProgress, OnError, OnSuccess);
        yield return transfer.Start();
    }

    private bool PrepareTemporaryFile()
    {
        try
        {
            mTempPath = mPath + ".download";
            if (File.Exists(mTempPath)) File.Delete(mTempPath);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mTempPath))!);
            return true;
        }
        catch (Exception e)
        {
            OnError(e.Message);
            return false;
        }
    }

    private static string? DigestOf(string path)
    {
        try { return FileDigest.Md5(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void OnProgress(float progress) => mProgrss(this, progress);

    private void OnError(string error)
    {
        Log.Error(TAG + "File download error: " + error + " " + mUrl);
        Finish(false, error);
    }

    internal void OnSuccess()
    {
        Log.Plain("File successfully downloaded and saved to " + mTempPath);
        if (!File.Exists(mTempPath))
        {
            Log.Error(TAG + "downloaded finished but file not exists! " + mTempPath);
            Finish(false, "download fail, -1");
            return;
        }
        if (DigestOf(mTempPath) != mMD5)
        {
            Log.Error(TAG + "downloaded finished but md5 not match:" + mTempPath + "!");
            Finish(false, "download fail, -2");
            return;
        }
        try
        {
            File.Move(mTempPath, mPath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error(TAG + "downloaded finished but move file fail:{0}!", e.Message);
            Finish(false, "download fail, -3");
            return;
        }
        Finish(true, null);
    }

    private void Finish(bool success, string? error)
    {
        if (_finished) return;
        _finished = true;
        mFinish(this, success, error);
    }

    /// <summary>How a file reaches the temporary path; reports through the three callbacks on the main thread.</summary>
    public abstract class RkDownloaderImpl(string url, string tempPath, Action<float> onProgress, Action<string> onError, Action onSuccess)
    {
        public readonly string mUrl = url;
        public readonly string mTempPath = tempPath;
        public readonly Action<float> mProgrss = onProgress;
        public readonly Action<string> mOnError = onError;
        public readonly Action mOnSuccess = onSuccess;

        /// <summary>Starts the transfer; the routine may end before the outcome arrives.</summary>
        public abstract IEnumerator Start();
    }
}
