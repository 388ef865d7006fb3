/*
 * Caps a Lua environment's memory and checks that a script which exhausts it fails cleanly instead
 * of taking the runtime down. The constructor sets the limit and the allocator choice, then builds
 * a second environment beside the fixture's; the tests run their scripts there and read the log
 * through the fixture. Each test exhausts the budget and then runs ordinary code in the same
 * environment, which only works if the failed allocations were released. Two sealed classes at the
 * end run the same cases once per allocator.
 */
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.Lua;

/// <summary>The memory budget with the native allocator (<see cref="LuaMemoryLimitTests"/>) and with the C# one, as
/// where the native library is missing (<see cref="LuaMemoryLimitTestsInCSharp"/>).</summary>
public abstract class LuaMemoryLimitCases : IDisposable
{
    /// <summary>
    /// 32 &lt;&lt; 20 is 33,554,432 bytes, which the logged error reports as "32 MiB".
    /// </summary>
    private const long Limit = 32L << 20;
    private readonly LuaFixture _lua = new();
    private readonly LuaEnv _env;

    protected LuaMemoryLimitCases(bool native)
    {
        // Both settings have to be in place before the environment below is created. The fixture's
        // own environment is older than them, since field initialisers run before this body.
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

        // These need real memory again, so they fail if the runaway table or string were still
        // held.
        Assert.Equal(new object?[] { 1000L }, _env.DoString("return #string.rep('y', 1000)"));
        Assert.Equal(new object?[] { 50000L }, _env.DoString("local t = {}; for i = 1, 50000 do t[i] = i end; return #t"));
        Assert.True(_env.Bridge.Memory.Used < Limit);
    }

    [Fact]
    public void A_pb_decode_past_the_limit_fails_with_not_enough_memory_and_the_runtime_goes_on()
    {
        LuaNativeModules.Register(_env);
        var schema = Protoc.DescriptorSet();
        // ints = 8 million ones, packed: 8 MB on the wire, a table of 128 MB.
        const int count = 8 << 20;
        // 0A is field 1, length-delimited; 80 80 80 04 is the varint 4 << 21 = 8,388,608, equal to
        // count. The bytes alone fit under the limit, the decoded table does not.
        byte[] wire = [0x0A, 0x80, 0x80, 0x80, 0x04, .. Enumerable.Repeat((byte)1, count)];
        _env.RegisterFunction("input", (_, L) =>
        {
            L.PushBuffer(L.ToString(1, false) == "schema" ? schema : wire);
            return 1;
        });
        _env.DoString("pb = require('pb'); assert(pb.load(input('schema')))");

        var e = Assert.Throws<LuaScriptException>(() => _env.DoString("return pb.decode('halyard.fleet.Lists', input('wire'))"));
        Assert.Equal("not enough memory", e.LuaMessage);
        Assert.Equal(new object?[] { 3L }, _env.DoString("return #pb.decode('halyard.fleet.Lists', '\\10\\3\\1\\2\\3').ints"));
        Assert.True(_env.Bridge.Memory.Used < Limit);
    }

    [Fact]
    public void A_runaway_script_callback_is_logged_and_its_caller_goes_on()
    {
        var callback = (Action)LuaDelegateFactory.Create(typeof(Action),
            (LuaScriptFunction)_env.DoString("return function() local t = {}; while true do t[#t + 1] = {} end end")[0]!);
        // An Action has no way to hand back a result, so the error goes to the log and this call
        // returns normally.
        callback();
        Assert.Contains(_lua.Lines(LogType.Error), l => l.Contains("Lua callback (Action) failed: not enough memory"));
        Assert.Equal(new object?[] { 3L }, _env.DoString("return 1 + 2"));
    }
}

public sealed class LuaMemoryLimitTests() : LuaMemoryLimitCases(native: true);

public sealed class LuaMemoryLimitTestsInCSharp() : LuaMemoryLimitCases(native: false);
