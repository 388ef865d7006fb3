/*
 * Turns downloaded byte counts into the loading view's texts and fraction: ItemRoutine sets
 * downloadTemp before each call, and AcceptVerified adds a file's whole size to downloadNow.
 */
using System.Globalization;
using Halyard.Host.Time;
using Vantor;

namespace Halyard;

// The progress, speed and remaining-time texts of the loading view.
internal sealed partial class UpdatePass
{
    private const float zipPercent = 0.04f;

    internal long downloadNow;
    internal float downloadTemp;
    internal long downloadLastSecond;
    internal long downloadSpeed;
    internal float remainTime;
    internal float last_time;
    internal float totalProgress;
    internal float lastTotalProgress;
    internal float time_per;

    /// <summary>Once per frame while a file downloads; speed and remaining time move once per second of game time.</summary>
    internal void OnUpdateProgress()
    {
        var current = (long)(downloadNow + downloadTemp);
        // 50 of 100 bytes gives 0.46 here, while the view below receives the full 0.5.
        totalProgress = current == 0 || downloadTotalSize == 0 ? 0f : Math.Max((float)current / downloadTotalSize - zipPercent, 0f);
        var now = (float)GameTime.Time;
        // last_time holds when the next sample is due, so the byte difference below spans about a
        // second.
        if (now > last_time)
        {
            time_per = 0;
            // A retry restarts downloadTemp near 0, so current can fall below the last sample; the
            // speed then stays at 0.
            downloadSpeed = Math.Max(current - downloadLastSecond, 0);
            last_time = now + 1;
            // Zero speed yields 0 instead of dividing by zero.
            remainTime = downloadSpeed == 0 ? 0f : (float)(downloadTotalSize - current) / downloadSpeed;
            downloadLastSecond = current;
            lastTotalProgress = totalProgress;
        }
        time_per += GameTime.DeltaTime;

        _owner.LoadingViewSetProgressFun?.Invoke(
            VTool.FormatFileSize(current) + "/" + VTool.FormatFileSize(downloadTotalSize),
            (downloadSpeed / 1024.0).ToString("0.##", CultureInfo.InvariantCulture),
            VTool.HumanizeTimeString((int)remainTime),
            downloadTotalSize == 0 ? 0f : (float)current / downloadTotalSize);
    }
}
