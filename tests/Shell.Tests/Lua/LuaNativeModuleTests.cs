/*
 * Checks when the native Lua modules appear and how an unavailable one answers. Init() hands back
 * an enumerator, and a single MoveNext() is enough to register the modules, so both tests take
 * just that step.
 */
namespace Halyard.Shell.Tests.Lua;

public sealed class LuaNativeModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Ffi_stays_registered_and_says_why_it_is_missing_as_often_as_it_is_asked()
    {
        _lua.Module.Init().MoveNext();
        // The loader's error leaves nothing cached by require, so the fifth attempt runs it again
        // and must give the first message; rapidjson then shows the state still works.
        var results = _lua.Run("""
            local messages = {}
            for i = 1, 5 do
              local ok, message = pcall(require, "ffi")
              assert(not ok)
              messages[i] = message
            end
            return package.preload.ffi ~= nil, messages[1], messages[5], require("rapidjson").encode({1})
            """);
        Assert.Equal(true, results[0]);
        Assert.Contains("the foreign-function interface is not available: the scripts run on standard Lua 5.4", (string)results[1]!);
        Assert.Equal(results[1], results[2]);
        Assert.Equal("[1]", results[3]);
    }

    [Fact]
    public void Native_modules_come_with_the_modules_initialisation()
    {
        Assert.Contains("module 'rapidjson' not found", _lua.Fails("require('rapidjson')").LuaMessage);
        _lua.Module.Init().MoveNext();
        Assert.Equal("[1]", _lua.Eval("return require('rapidjson').encode({1})"));
    }
}
