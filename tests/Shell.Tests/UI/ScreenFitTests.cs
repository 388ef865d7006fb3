/*
 * Checks that ScreenFit.InsideOffset returns the move that brings a panel inside a screen
 * rectangle, on each axis by itself. Each row of Cases gives a label, the panel's position, its
 * size and the expected offset; the theory builds both rectangles anew in its ShellScope.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Shell.Tests.Core;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>A pop-up panel of 200 x 100 on a screen of 400 x 300 centred on the origin, put where a button asked.</summary>
public sealed class ScreenFitTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The screen spans -200 to 200 across and -150 to 150 up. A panel 100 high at Y = -130 reaches
    /// down to -180, so it must rise by 30. One 500 wide cannot fit, so X = 90 is answered with
    /// -90, back to the centre.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        { "inside stays", [0, 0], [200, 100], [0, 0] },
        { "past the bottom comes up", [0, -130], [200, 100], [0, 30] },
        { "past the top comes down", [0, 140], [200, 100], [0, -40] },
        { "past the left and the bottom comes in on both", [-150, -120], [200, 100], [50, 20] },
        { "past the right comes back", [170, 0], [200, 100], [-70, 0] },
        { "wider than the screen is centred across", [90, 0], [500, 100], [-90, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_panel_is_moved_inside_the_screen_on_both_axes(string what, float[] at, float[] size, float[] expected)
    {
        var screen = SceneObject.CreateUI("screen").RectTransform!;
        screen.SizeDelta = new Vector2(400, 300);
        var panel = SceneObject.CreateUI("panel").RectTransform!;
        panel.SetParent(screen, false);
        panel.SizeDelta = new Vector2(size[0], size[1]);
        // Set after the parent and size, so the panel stands at the row's position when it is
        // measured.
        panel.Position = new Vector3(at[0], at[1], 0);

        var offset = ScreenFit.InsideOffset(panel, screen);

        Assert.True(Vector3.Distance(new Vector3(expected[0], expected[1], 0), offset) < 0.01f, $"{what}: {offset}");
    }
}
