/*
 * Covers how the Lua module finds, runs and caches scripts, through Import, TryImport, CallScript,
 * ExecuteScript, the import global and require. Scripts record their runs in Lua globals or in the
 * table they return, and the tests read those counts to tell a fresh run from a cached result.
 * CacheMode is static, so tests that depend on it set it before their first import. Failures are
 * checked per entry point, as each reports a missing script in its own way.
 */
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

public sealed class LuaModuleImportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lua integers arrive as boxed longs, so the cast must be to long. The global has to exist,
    /// which means lib.counter must have run at least once.
    /// </summary>
    private long Runs => (long)_lua.Env["CounterRuns"]!;

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Import_runs_the_script_again_unless_CacheMode_is_on(bool cacheMode, long runs)
    {
        LuaModule.CacheMode = cacheMode;
        var first = (LuaTable)_lua.Module.Import("lib.counter")!;
        var second = (LuaTable)_lua.Module.Import("lib.counter")!;
        Assert.Equal(runs, Runs);
        // A cached import hands back the same Lua table, while a second run builds a new one that
        // does not compare equal.
        Assert.Equal(cacheMode, first.Equals(second));
    }

    [Fact]
    public void ClearCache_makes_the_next_import_run_the_script_again()
    {
        LuaModule.CacheMode = true;
        _lua.Module.Import("lib.counter");
        // The result tells whether an entry was removed: true the first time, false once the cache
        // no longer holds the script.
        Assert.True(_lua.Module.ClearCache("lib.counter"));
        Assert.False(_lua.Module.ClearCache("lib.counter"));
        _lua.Module.Import("lib.counter");
        Assert.Equal(2, Runs);
        _lua.Module.ClearAllCache();
        _lua.Module.Import("lib.counter");
        // Three runs in total: the first import, one after ClearCache and one after ClearAllCache.
        Assert.Equal(3, Runs);
    }

    [Fact]
    public void A_cached_nil_result_is_returned_from_the_cache()
    {
        LuaModule.CacheMode = true;
        // The script counts its own runs, because its nil result cannot show whether it ran again.
        // A cache that took a stored null for a miss would bring the count to 2.
        _lua.WriteFile("Lua/lib/nothing.lua", "NothingRuns = (NothingRuns or 0) + 1; return nil");
        Assert.Null(_lua.Module.Import("lib.nothing"));
        Assert.Null(_lua.Module.Import("lib.nothing"));
        Assert.Equal(1L, _lua.Env["NothingRuns"]);
    }

    [Fact]
    public void Several_or_no_values_come_back_as_a_list_and_one_as_itself()
    {
        Assert.Equal(new object?[] { 1L, "two", 3.5 }, (object?[])_lua.Module.Import("lib.values")!);
        // A script that returns nothing gives an empty list, not null, so callers can tell it from
        // a script that returns nil.
        Assert.Empty((object?[])_lua.Module.ExecuteScript("local x = 1"u8.ToArray(), "empty")!);
        Assert.True(_lua.Module.ExecuteScript("return 'one'"u8.ToArray(), out var one, "one"));
        Assert.Equal("one", one);
    }

    [Fact]
    public void A_missing_script_fails_Import_and_TryImport_as_specified()
    {
        var e = Assert.Throws<FileNotFoundException>(() => _lua.Module.Import("lib.missing"));
        Assert.Equal("Not found Lua Script: lib.missing", e.Message);
        // Unlike Import, TryImport does not throw: it returns false, sets the result to null and
        // writes an error line to the log.
        Assert.False(_lua.Module.TryImport("lib.missing", out var result));
        Assert.Null(result);
        Assert.Contains(_lua.Lines(LogType.Error), l => l.StartsWith("lib.missing not exist !"));
        Assert.True(_lua.Module.TryImport("lib.counter", out result));
        Assert.IsType<LuaTable>(result);
    }

    [Fact]
    public void CallScript_of_a_missing_script_fails_the_assertion()
    {
        var e = Assert.Throws<Vantor.AssertFailedException>(() => _lua.Module.CallScript("lib.missing"));
        Assert.Equal("Assert Failed! ExecuteScript error,script byte null,path:lib.missing", e.Message);
    }

    [Fact]
    public void The_import_global_returns_the_value_and_true()
    {
        Initialise();
        var results = _lua.Run("return import('lib.counter')");
        // The global returns two values to the script, the imported value and then true. A missing
        // script raises a Lua error instead of returning false.
        Assert.Equal(2, results.Length);
        Assert.Equal(1L, ((LuaTable)results[0]!)["runs"]);
        Assert.Equal(true, results[1]);
        var e = _lua.Fails("return import('lib.missing')");
        Assert.Contains("Not found Lua Script: lib.missing", e.LuaMessage);
    }

    [Fact]
    public void Require_finds_shell_scripts_through_the_module_loader()
    {
        Assert.Equal(1L, _lua.Eval("return require('lib.counter').runs"));
        // Lua's require keeps what it has loaded, so the second call gets the same table and runs
        // is still 1.
        Assert.Equal(1L, _lua.Eval("return require('lib.counter').runs"));
        var e = _lua.Fails("require('lib.missing')");
        Assert.Contains("no shell script 'lib.missing'", e.LuaMessage);
    }

    [Fact]
    public void Script_errors_reach_the_caller_with_the_script_name_and_traceback()
    {
        // The expression is left unfinished, so this script fails while it is compiled. The next
        // one compiles and fails only when inner runs, which is why it has a traceback to check.
        _lua.WriteFile("Lua/lib/broken.lua", "local x = \n");
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.Module.CallScript("lib.broken"));
        Assert.Contains("[string \"lib.broken\"]:", syntax.LuaMessage);

        _lua.WriteFile("Lua/lib/failing.lua", "local function inner() error('went wrong') end\ninner()");
        var runtime = Assert.Throws<LuaScriptException>(() => _lua.Module.CallScript("lib.failing"));
        Assert.Contains("[string \"lib.failing\"]:1: went wrong", runtime.LuaMessage);
        Assert.StartsWith("stack traceback:", runtime.Traceback);
        Assert.Contains("in local 'inner'", runtime.Traceback);
    }

    [Fact]
    public void Texts_cross_as_UTF8_both_ways()
    {
        _lua.Env["greeting"] = "登录 ✓";
        // The length operator counts bytes: two Chinese characters at 3 bytes each, a space and a
        // 3-byte tick make 10, and 10 - 3 = 7. Counting UTF-16 units would give 4 - 3 = 1.
        Assert.Equal(7L, _lua.Eval("return #greeting - 3"));
        Assert.Equal("登录 ✓ 好", _lua.Eval("return greeting .. ' 好'"));
    }

    private void Initialise()
    {
        var init = _lua.Module.Init();
        // One MoveNext runs the iterator only as far as its first yield or its end.
        init.MoveNext();
    }
}
