/*
 * Checks the rectangle that WindowFit.Into gives for a 576 x 1024 window, with areas and results
 * as left, top, width, height.
 */
using Halyard.Host.Raylib;

namespace Halyard.Client.Tests;

/// <summary>The default portrait window on screens of several sizes, with and without a window manager's title bar.</summary>
public sealed class WindowFitTests
{
    public static TheoryData<string, int[], bool, int[]> Screens => new()
    {
        { "a tall screen keeps the window as it is, centred", [0, 0, 1024, 1280], false, [224, 128, 576, 1024] },
        { "an 800-pixel laptop work area below a 28-pixel panel", [0, 28, 1280, 772], true, [434, 68, 411, 732] },
        { "a 1080p monitor to the right of another, less its panel", [1920, 0, 1920, 1040], true, [2599, 40, 562, 1000] },
        { "a narrow screen limits the width", [0, 0, 400, 1200], false, [0, 244, 400, 711] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_window_keeps_its_shape_and_fits_the_work_area(string what, int[] area, bool titleBar, int[] expected)
    {
        // Second case: the title bar takes 40 rows, leaving 772 - 40 = 732. The width is 732 * 576
        // / 1024 = 411.75, cut to 411, left is (1280 - 411) / 2 = 434 and top 28 + 40 = 68.
        var fit = WindowFit.Into(576, 1024, (area[0], area[1], area[2], area[3]), titleBar);
        Assert.True((expected[0], expected[1], expected[2], expected[3]) == fit, $"{what}: {fit}");
        // Whole pixels bend the 9:16 shape slightly: 411 / 732 is about 0.5615.
        Assert.InRange(fit.Width / (double)fit.Height, 0.5625 - 0.002, 0.5625 + 0.002);
    }
}
