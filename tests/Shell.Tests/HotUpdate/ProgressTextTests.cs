/*
 * Pins the texts that VTool makes from byte counts and from durations in seconds, with rows placed
 * at the points where the unit changes.
 */
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public class ProgressTextTests
{
    /// <summary>
    /// Units step by 1024: 1536 / 1024 gives 1.5KB. 1048575 is one byte short of a megabyte, so it
    /// stays in KB and rounds up to 1024KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(512L, "512B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048575L, "1024KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(1059062L, "1.01MB")]
    [InlineData(125829120L, "120MB")]
    [InlineData(1610612736L, "1.5GB")]
    [InlineData(5368709120L, "5GB")]
    public void Sizes_use_the_largest_unit_reached_with_at_most_two_decimals(long bytes, string text) =>
        Assert.Equal(text, VTool.FormatFileSize(bytes));

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. Zero days, hours and minutes are left out
    /// but seconds are written even at zero, as in "1 d0 s", and a negative duration reads as "0
    /// s".
    /// </summary>
    [Theory]
    [InlineData(3725, "1 h2 m5 s")]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 m0 s")]
    [InlineData(90061, "1 d1 h1 m1 s")]
    [InlineData(86400, "1 d0 s")]
    [InlineData(-3, "0 s")]
    public void Durations_name_only_the_parts_that_are_not_zero(int seconds, string text) =>
        Assert.Equal(text, VTool.HumanizeTimeString(seconds));
}
