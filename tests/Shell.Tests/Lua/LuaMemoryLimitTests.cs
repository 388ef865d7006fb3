using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.Lua;

/// <summary>The memory budget with the native allocator (<see cref="LuaMemoryLimitTests"/>) and with the C# one, as
/// where the native library is missing (<see cref="LuaMemoryLimitTestsInCSharp"/>).</summary>
public abstract class LuaMemoryLimitCases : IDisposable
{
    private const long Limit = 32L << 20;
    private readonly LuaFixture _lua = new();
    private readonly LuaEnv _env;

    protected LuaMemoryLimitCases(bool native)
    {
        AppConfig.LuaMemoryLimit = Limit;
        LuaMemoryBudget.UseNative = native;
        if (native && OperatingSystem.IsLinux()) Assert.True(LuaMemoryBudget.NativeAvailable, "libhalyard_lua.so was built without the allocator (is cc installed?)");
        _env = new LuaEnv();
    }

    public void Dispose()
    {
        AppConfig.LuaMemoryLimit = AppConfig.DefaultLuaMemoryLimit;
        _env.Dispose();
        _lua.Dispose();
    }

    [Theory]
    [InlineData("local t = {}; for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("local s = 'x'; while true do s = s .. s end")]
    [InlineData("local t = {}; for i = 1, 1e9 do t[#t + 1] = { i } end")]
    public void A_runaway_script_fails_with_not_enough_memory_and_the_runtime_goes_on(string runaway)
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString(runaway));
        Assert.Equal("not enough memory", e.LuaMessage);
        var line = Assert.Single(_lua.Lines(LogType.Error));
        Assert.Contains("Lua script ran out of memory (not enough memory)", line);
        Assert.Contains("limit of 32 MiB (AppConfig.LuaMemoryLimit)", line);

        Assert.Equal(new object?[] { 1000L }, _env.DoString("return #string.rep('y', 1000)"));
        Assert.Equal(new object?[] { 50000L }, _env.DoString("local t = {}; for i = 1, 50000 do t[i] = i end; return #t"));
        Assert.True(_env.Bridge.Memory.Used < Limit);
    }

    [Fact]
    public void A_runaway_script_callback_is_logged_and_its_caller_goes_on()
    {
        var callback = (Action)LuaDelegateFactory.Create(typeof(Action),
            (LuaScriptFunction)_env.DoString("return function() local t = {}; while true do t[#t + 1] = {} end end")[0]!);
        callback();
        Assert.Contains(_lua.Lines(LogType.Error), l => l.Contains("Lua callback (Action) failed: not enough memory"));
        Assert.Equal(new object?[] { 3L }, _env.DoString("return 1 + 2"));
    }
}

public sealed class LuaMemoryLimitTests() : LuaMemoryLimitCases(native: true);

public sealed class LuaMemoryLimitTestsInCSharp() : LuaMemoryLimitCases(native: false);
