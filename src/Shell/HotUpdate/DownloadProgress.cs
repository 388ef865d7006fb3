using System.Globalization;
using Halyard.Host.Time;
using Vantor;

namespace Halyard;

/// <summary>
/// The progress, speed and remaining-time texts of the loading view while a download runs: bytes of the files
/// that passed and of the file on its way, against the plan's total. Speed and remaining time move once per
/// second of game time; the texts go to the view every frame.
/// </summary>
internal sealed class DownloadProgress
{
    private long _passedBytes;
    private float _itemBytes;
    private long _bytesAtLastMark;
    private long _bytesPerSecond;
    private float _secondsLeft;
    private float _nextMark;

    /// <summary>A file passed: its bytes count as done.</summary>
    public void Passed(long bytes) => _passedBytes += bytes;

    /// <summary>Once per frame while a file downloads, with the bytes of that file so far.</summary>
    public void Report(float itemBytes, long totalBytes, Action<string, string, string, float>? view)
    {
        _itemBytes = itemBytes;
        var current = (long)(_passedBytes + _itemBytes);
        var now = (float)GameTime.Time;
        if (now > _nextMark)
        {
            _bytesPerSecond = Math.Max(current - _bytesAtLastMark, 0);
            _nextMark = now + 1;
            _secondsLeft = _bytesPerSecond == 0 ? 0f : (float)(totalBytes - current) / _bytesPerSecond;
            _bytesAtLastMark = current;
        }

        view?.Invoke(
            VTool.FormatFileSize(current) + "/" + VTool.FormatFileSize(totalBytes),
            (_bytesPerSecond / 1024.0).ToString("0.##", CultureInfo.InvariantCulture),
            VTool.HumanizeTimeString((int)_secondsLeft),
            totalBytes == 0 ? 0f : (float)current / totalBytes);
    }
}
