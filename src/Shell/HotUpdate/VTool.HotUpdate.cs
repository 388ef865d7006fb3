using System.Globalization;
using System.Text;

namespace Vantor;

/// <summary>The size and duration texts of the hot update's progress view.</summary>
public static partial class VTool
{
    private const long KB = 1024;
    private const long MB = KB * 1024;
    private const long GB = MB * 1024;

    /// <summary>Bytes in the largest unit they reach ("B", "KB", "MB", "GB"), two decimals at most, no space: 1536 is "1.5KB".</summary>
    public static string FormatFileSize(long bytes)
    {
        var (unit, name) = bytes >= GB ? (GB, "GB") : bytes >= MB ? (MB, "MB") : bytes >= KB ? (KB, "KB") : (1L, "B");
        if (unit == 1) return bytes.ToString(CultureInfo.InvariantCulture) + name;
        var value = Math.Round((decimal)bytes / unit, 2, MidpointRounding.ToEven);
        return value.ToString("0.##", CultureInfo.InvariantCulture) + name;
    }

    /// <summary>Whole seconds as days, hours and minutes when not zero, then seconds: 3725 is "1 h2 m5 s".</summary>
    public static string HumanizeTimeString(int seconds)
    {
        if (seconds < 0) return "0 s";
        var text = new StringBuilder();
        var days = seconds / 86400;
        var hours = seconds % 86400 / 3600;
        var minutes = seconds % 3600 / 60;
        if (days != 0) text.Append(days).Append(" d");
        if (hours != 0) text.Append(hours).Append(" h");
        if (minutes != 0) text.Append(minutes).Append(" m");
        return text.Append(seconds % 60).Append(" s").ToString();
    }
}
