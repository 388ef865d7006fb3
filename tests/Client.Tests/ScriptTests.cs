/*
 * Runs two repository scripts through RepositoryScripts.Run and compares their standard output and
 * exit codes with exact expected values.
 */
namespace Halyard.Client.Tests;

/// <summary>The small scripts of scripts/: the dev tool wrapper and the test command's summary line.</summary>
public sealed class ScriptTests
{
    [Fact]
    public void The_dev_tool_wrapper_builds_and_runs_halyard_dev_from_the_source_tree()
    {
        var (exit, stdout, stderr) = RepositoryScripts.Run("scripts/halyard-dev", ["md5", "abc"]);
        Assert.True(exit == 0, stderr);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72\n", stdout);
    }

    /// <summary>
    /// The script has to add up both summary lines and ignore the header and the single failure
    /// between them: 82 + 345 = 427 passed, 0 + 2 failed, 0 + 3 skipped.
    /// </summary>
    private const string TwoProjects = """
        Test run for Halyard.Host.Tests.dll (.NETCoreApp,Version=v10.0)
        Passed!  - Failed:     0, Passed:    82, Skipped:     0, Total:    82, Duration: 879 ms - Halyard.Host.Tests.dll (net10.0)
        [xUnit.net 00:00:01.20]     A.Test [FAIL]
        Failed!  - Failed:     2, Passed:   345, Skipped:     3, Total:   350, Duration: 1 s - Halyard.Shell.Tests.dll (net10.0)
        """;

    /// <summary>
    /// The skipped part is printed only when its count is not zero, and failed tests turn the exit
    /// code to 1. Output without a summary line counts as zero passed and zero failed.
    /// </summary>
    [Theory]
    [InlineData(TwoProjects, "427 passed, 2 failed, 3 skipped", 1)]
    [InlineData("Passed!  - Failed:     0, Passed:    33, Skipped:     0, Total:    33, Duration: 4 s - X.dll (net10.0)", "33 passed, 0 failed", 0)]
    [InlineData("error: the build failed", "0 passed, 0 failed", 0)]
    public void The_test_summary_is_one_plain_line_over_all_projects(string output, string expected, int expectedExit)
    {
        var (exit, stdout, _) = RepositoryScripts.Run("scripts/test-summary", [], input: output);
        Assert.Equal(expected + "\n", stdout);
        Assert.Equal(expectedExit, exit);
    }
}
