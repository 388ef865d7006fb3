using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// A script that catches a shell error and goes on calling the shell. Every failing kind of entry is taken
/// many times in one Lua call; a raise that unwound .NET frames would abort the whole test process here. Each
/// case runs with the native trampolines and with the Lua wrappers that stand in where the library is missing.
/// </summary>
public sealed class LuaErrorRecoveryTests : IDisposable
{
    private LuaFixture? _fixture;

    private LuaFixture Open(bool native)
    {
        SampleStatics.Reset();
        _fixture = new LuaFixture(nativeRaise: native);
        _fixture.Module.RegisterGlobals();
        var env = _fixture.Env;
        env["Statics"] = typeof(SampleStatics);
        env["Thing"] = typeof(SampleThing);
        env["Widget"] = typeof(SampleWidget);
        Assert.Equal(native, env.Bridge.RaisesNatively);
        return _fixture;
    }

    public void Dispose()
    {
        SampleStatics.Reset();
        _fixture?.Dispose();
    }

    [Fact]
    public void The_native_trampolines_are_built_and_loaded_on_linux()
    {
        if (OperatingSystem.IsLinux()) Assert.True(LuaNativeRaise.Available, "libhalyard_lua.so was not built beside the shell (is cc installed?)");
    }

    // Each chunk must fail; the test runs it under pcall many times in one call, then logs through the shell.
    private static readonly (string Kind, string Chunk)[] Entries =
    [
        ("glue static method that throws", "Statics.Fail()"),
        ("glue static method, wrong argument", "Statics.Add('x', 1)"),
        ("reflection method, wrong argument", "Statics.Describe({})"),
        ("glue instance method on a wrong target", "local t = Thing(); t.Twice(5, 1)"),
        ("glue property write of a wrong type", "local w = Widget(); w.Size = 1; w.Size = 'big'"),
        ("missing instance member", "local w = Widget(); return w.NoSuchMember"),
        ("missing static member", "return Statics.NoSuchMember"),
        ("static write of a method", "Statics.Add = 1"),
        ("constructor with wrong arguments", "Thing({}, {}, {})"),
        ("indexer with a wrong key", "local t = Thing(); return t[{}]"),
        ("delegate that throws", "local f = Statics.MakeEcho(nil); f('x')"),
        ("missing class", "return CS.NoSuch.Class"),
        ("import of a missing script", "import('NoSuchScript')"),
        ("require of a missing module", "require('no.such.module')"),
        ("standard library class that throws", "CS.System.IO.File.ReadAllText('/nonexistent/file')"),
    ];

    public static TheoryData<bool, string, string> FailingEntries()
    {
        var data = new TheoryData<bool, string, string>();
        foreach (var native in new[] { true, false })
            foreach (var (kind, chunk) in Entries) data.Add(native, kind, chunk);
        return data;
    }

    [Theory]
    [MemberData(nameof(FailingEntries))]
    public void A_caught_shell_error_leaves_the_runtime_usable(bool native, string kind, string chunk)
    {
        var lua = Open(native);
        var results = lua.Run($$"""
            local failed, last = 0, nil
            for i = 1, 50 do
              local ok, err = pcall(function() {{chunk}} end)
              if not ok then failed = failed + 1; last = err end
            end
            CS.Vantor.Log.Error("after the failures")
            return failed, last
            """);

        Assert.True(50L == (long)results[0]!, kind + ": every call should fail, got " + results[0]);
        // The shell's own error, not a script fault of the test such as a missing global.
        Assert.DoesNotContain("nil value", Assert.IsType<string>(results[1]));
        Assert.Contains(lua.Lines(LogType.Error), l => l.Contains("after the failures"));
        // The runtime still answers normal calls afterwards.
        Assert.Equal(5L, lua.Eval("return Statics.Add(2, 3)"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shell_error_names_the_script_line_and_comes_back_as_the_same_text_every_time(bool native)
    {
        var results = Open(native).Run("""
            local a = select(2, pcall(Statics.Fail))
            local b = select(2, pcall(function() Statics.Fail() end))
            local c = select(2, pcall(function() Statics.Fail() end))
            return a, b, c
            """);
        Assert.Contains("the shell refused", (string)results[0]!);
        Assert.Matches("^\\[string \"test\"\\]:2: InvalidOperationException: the shell refused", (string)results[1]!);
        Assert.Matches("^\\[string \"test\"\\]:3: InvalidOperationException: the shell refused", (string)results[2]!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_property_that_raises_names_the_script_line_on_its_first_and_its_cached_access(bool native)
    {
        // The first read and write go through reflection; later ones call the glue accessor the metatable kept.
        var results = Open(native).Run("""
            local t = Thing()
            local a = select(2, pcall(function() return t.Limit end))
            local b = select(2, pcall(function() return t.Limit end))
            local c = select(2, pcall(function() t.Limit = -1 end))
            local d = select(2, pcall(function() t.Limit = -2 end))
            t.Limit = 3
            return a, b, c, d, t.Limit
            """);
        for (var i = 0; i < 4; i++)
            Assert.Matches($"^\\[string \"test\"\\]:{i + 2}: {(i < 2 ? "InvalidOperationException: no limit set" : "ArgumentOutOfRangeException: below zero")}", (string)results[i]!);
        Assert.Equal(3L, results[4]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_uncaught_shell_error_reaches_the_caller_with_its_traceback(bool native)
    {
        var error = Open(native).Fails("local function inner() Statics.Fail() end\ninner()");
        Assert.Contains("the shell refused", error.Message);
        Assert.Contains("inner", error.Message);
    }
}
