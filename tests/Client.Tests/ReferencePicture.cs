namespace Halyard.Client.Tests;

/// <summary>
/// A screenshot held to a committed reference picture within a tolerance: a pixel differs when one of its channels
/// is more than <see cref="ChannelTolerance"/> off, and the picture differs when more than a share of its pixels
/// do. Run with HALYARD_WRITE_REFERENCE=1 to write the screenshot over the reference instead (for a deliberate
/// visual change, looked at first); a picture that fails is kept in the temporary folder to look at.
/// </summary>
internal static class ReferencePicture
{
    public const int ChannelTolerance = 12;
    /// <summary>Edges of glyphs and scaled sprites may round differently on another GL driver.</summary>
    public const double OutlierShare = 0.003;

    public static bool Rewriting => Environment.GetEnvironmentVariable("HALYARD_WRITE_REFERENCE") == "1";

    /// <param name="repositoryReference">Where the reference lies in the repository (written when rewriting).</param>
    /// <param name="readReference">Where the test reads it (the repository's file, or its copy beside the tests).</param>
    /// <param name="ignore">Pixel rectangles whose content changes from run to run (a live read-out), not compared.</param>
    public static void AssertMatches(string shot, string repositoryReference, string? readReference = null, double outlierShare = OutlierShare,
        IReadOnlyList<System.Drawing.Rectangle>? ignore = null)
    {
        if (Rewriting)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(repositoryReference)!);
            File.Copy(shot, repositoryReference, overwrite: true);
            return;
        }
        var actual = new Screenshot(shot);
        var expected = new Screenshot(readReference ?? repositoryReference);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var outliers = 0;
        var worst = (X: 0, Y: 0, Difference: 0);
        for (var y = 0; y < actual.Height; y++)
            for (var x = 0; x < actual.Width; x++)
            {
                if (ignore is not null && ignore.Any(r => r.Contains(x, y))) continue;
                var (a, e) = (actual[x, y], expected[x, y]);
                var difference = Math.Max(Math.Abs(a.R - e.R), Math.Max(Math.Abs(a.G - e.G), Math.Abs(a.B - e.B)));
                if (difference > ChannelTolerance) outliers++;
                if (difference > worst.Difference) worst = (x, y, difference);
            }
        var share = outliers / (double)(actual.Width * actual.Height);
        var kept = Path.Combine(Path.GetTempPath(), "halyard-" + Path.GetFileNameWithoutExtension(repositoryReference) + "-actual.png");
        if (share > outlierShare) File.Copy(shot, kept, overwrite: true);
        Assert.True(share <= outlierShare,
            $"{outliers} pixels differ from {Path.GetFileName(repositoryReference)} by more than {ChannelTolerance} (worst {worst.Difference} at {worst.X}, {worst.Y}); " +
            $"the picture is kept as {kept}");
    }
}
