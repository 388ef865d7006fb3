/*
 * Runs each Lua block of the scripting page in a fresh LuaFixture and fails on any logged error or
 * warning. Examples supplies only indexes, and each case reads the page again to fetch its block.
 * An example counts as finished once it has logged as many lines as its source has log(1, calls.
 */
using System.Text.RegularExpressions;
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// The Lua examples of the scripting section (docs/scripting.md, moved there from the README), read from the page itself and run against the shell,
/// so that the documentation cannot drift from what the bridge does.
/// </summary>
public sealed class ReadmeScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public ReadmeScriptTests()
    {
        _lua.WriteTextBundle("ui/login", "title", "登录");
        _lua.WriteFile("Lua/ui/login.lua", "return { name = 'login' }");
        _lua.Module.Init().MoveNext();
    }

    public void Dispose() => _lua.Dispose();

    public static TheoryData<int> Examples() => new(Enumerable.Range(0, ScriptingExamples().Count));

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_scripting_example_of_the_README_runs_without_errors(int example)
    {
        var code = ScriptingExamples()[example];
        // The count is taken from the source text, so each log(1, in an example must run exactly
        // once; a call in a loop or in a branch not taken breaks the match.
        _lua.Run(code);
        // The examples start routines and loads that finish in later frames.
        var expectedLogLines = Regex.Count(code, @"\blog\(1,");
        // An error also ends the wait, so that the assertion below reports it instead of a
        // time-out.
        _lua.Host.StepUntil(() => LuaInfoLines().Count() >= expectedLogLines || _lua.Lines(LogType.Error).Any(),
            maxFrames: 3000, what: "the example's log lines");
        Assert.Empty(_lua.Lines(LogType.Error));
        Assert.Empty(_lua.Lines(LogType.Warning));
        // The wait accepts more lines than expected; this equality rejects them.
        Assert.True(expectedLogLines == LuaInfoLines().Count(), "logged: " + string.Join(" | ", LuaInfoLines()));
    }

    [Fact]
    public void The_scripting_section_has_examples() => Assert.NotEmpty(ScriptingExamples());

    private IEnumerable<string> LuaInfoLines() => _lua.Lines(LogType.Log).Where(l => l.StartsWith("LUA: ", StringComparison.Ordinal));

    private static List<string> ScriptingExamples()
    {
        var page = File.ReadAllText(FindScriptingPage());
        // The lazy group ends at the first closing marker, and Singleline lets the dot cross line
        // breaks.
        var section = Regex.Match(page, "<!-- section:scripting -->(.*?)<!-- /section:scripting -->", RegexOptions.Singleline);
        Assert.True(section.Success, "docs/scripting.md has no scripting section");
        return Regex.Matches(section.Groups[1].Value, "```lua\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
    }

    private static string FindScriptingPage()
    {
        // Climbs from the test output folder until one folder holds both the page and the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "docs", "scripting.md")) && File.Exists(Path.Combine(dir.FullName, "Halyard.slnx")))
                return Path.Combine(dir.FullName, "docs", "scripting.md");
        throw new FileNotFoundException("docs/scripting.md above " + AppContext.BaseDirectory);
    }
}
