/*
 * Checks that a fresh runtime loads lpeg, matches, captures single values and tables, and reports
 * the expected version, each result compared as the text Dump writes.
 */
namespace Halyard.Shell.Tests.Lua;

public sealed class LpegScratchTests : IDisposable
{
    private readonly LpegFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("lpeg.match(lpeg.P'abc', 'abcd')", "4")]
    [InlineData("lpeg.match(lpeg.C(lpeg.R'az'^1), 'hello world')", "\"hello\"")]
    [InlineData("lpeg.match(lpeg.Ct((lpeg.C(lpeg.R'az'^1) + 1)^0), 'ab 12 cd')", "{\"ab\",\"cd\"}")]
    [InlineData("lpeg.version", "\"1.1.0\"")]
    public void Smoke(string expr, string expected) => Assert.Equal(expected, _f.Dump(expr));
}
