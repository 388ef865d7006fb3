namespace Halyard.Shell.Tests.Lua;

public sealed class LuaNativeModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("pb")]
    [InlineData("ffi")]
    public void Modules_this_build_lacks_fail_with_one_clear_error(string name)
    {
        _lua.Module.Init().MoveNext();
        var e = _lua.Fails($"require('{name}')");
        Assert.Contains($"native module '{name}' is not available in this build", e.LuaMessage);
    }

    [Fact]
    public void Native_modules_come_with_the_modules_initialisation()
    {
        Assert.Contains("module 'rapidjson' not found", _lua.Fails("require('rapidjson')").LuaMessage);
        _lua.Module.Init().MoveNext();
        Assert.Equal("[1]", _lua.Eval("return require('rapidjson').encode({1})"));
    }
}
