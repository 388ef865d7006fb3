using System.Globalization;

namespace Halyard.Tests.Support;

/// <summary>
/// Where xvfb-run starts looking for a free display. With -a alone, runs started at the same moment all try the
/// same number first; the loser of that race can reach the winner's server without its cookie, and the client then
/// dies opening its window. A random start keeps parallel window tests apart.
/// </summary>
public static class XvfbDisplay
{
    public static string[] FreeDisplayArguments() =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture)];
}
