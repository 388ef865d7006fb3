using System.Globalization;

namespace Halyard.Tests.Support;

/// <summary>How many inputs a fuzz test runs: a few thousand with every test run, more when HALYARD_FUZZ_ITERATIONS asks.</summary>
public static class FuzzIterations
{
    public const string Variable = "HALYARD_FUZZ_ITERATIONS";
    public const int Default = 3000;

    public static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : Default;
}
