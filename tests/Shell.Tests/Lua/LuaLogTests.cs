/*
 * Checks the script-side log function: which log type each level gives, what text and traceback it
 * writes, and how it refuses bad arguments. The constructor advances the module's Init by one step
 * before each test. The tests then run script text and read either the recorded host log or the
 * error the script raised.
 */
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

public sealed class LuaLogTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public LuaLogTests() => _lua.Module.Init().MoveNext();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData(1, LogType.Log)]
    [InlineData(2, LogType.Warning)]
    [InlineData(3, LogType.Error)]
    public void Log_writes_LUA_text_and_the_callers_traceback_at_its_level(int level, LogType type)
    {
        _lua.WriteFile("Lua/lib/talker.lua", $"local function speak() log({level}, 'hello 你好') end\nspeak()");
        _lua.Module.CallScript("lib.talker");
        var line = Assert.Single(_lua.Log.Lines, l => l.Message.StartsWith("LUA: ")).Message;
        // Matching on the whole message ties the type to the very line found above.
        Assert.Equal(type, Assert.Single(_lua.Log.Lines, l => l.Message == line).Type);
        Assert.StartsWith("LUA: hello 你好\n\nstack traceback:\n\t", line);
        Assert.DoesNotContain("stack traceback:\nstack traceback:", line);
        Assert.Contains("[string \"lib.talker\"]:1: in local 'speak'", line);
        // The frame of log itself must stay out, so that the traceback starts at the script's own
        // code.
        Assert.DoesNotContain("[C]: in function 'log'", line);
    }

    [Theory]
    [InlineData("log(0, 'x')")]
    [InlineData("log(4, 'x')")]
    public void Other_levels_log_nothing(string code)
    {
        // 0 and 4 lie just outside the accepted range of 1 to 3.
        _lua.Run(code);
        Assert.DoesNotContain(_lua.Log.Lines, l => l.Message.StartsWith("LUA: "));
    }

    [Theory]
    [InlineData("log()")]
    [InlineData("log(1)")]
    [InlineData("log('a', 'b')")]
    public void Bad_arguments_raise_a_script_error(string code) =>
        Assert.Contains("the arguments must be an integer and a text", _lua.Fails(code).LuaMessage);
}
