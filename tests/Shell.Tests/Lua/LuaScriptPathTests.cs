/*
 * Covers how a script name becomes a file and which file wins when several match. A .bytes file
 * whose name keeps the dots is preferred to the .lua file with dots turned into slashes, and a
 * copy in the document folder is preferred to the app's. The tests write small scripts that return
 * their own origin, then look at the path or the returned value.
 */
namespace Halyard.Shell.Tests.Lua;

public sealed class LuaScriptPathTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The last case has no file behind it: the path is still worked out and returned, so a result
    /// from GetScriptPath does not prove that the script exists.
    /// </summary>
    [Theory]
    [InlineData("lib.counter", "Lua/lib/counter.lua")]
    [InlineData("lib/counter", "Lua/lib/counter.lua")]
    [InlineData("Init", "Lua/Init.lua")]
    [InlineData("no.such.script", "Lua/no/such/script.lua")]
    public void A_name_without_a_bytes_file_maps_to_its_slashed_lua_file(string name, string path) =>
        Assert.Equal(path, LuaModule.GetScriptPath(name));

    [Fact]
    public void A_bytes_file_keeps_the_dots_and_wins_over_the_lua_file()
    {
        _lua.WriteFile("Lua/lib.counter.bytes", "return 'from bytes'");
        Assert.Equal("Lua/lib.counter.bytes", LuaModule.GetScriptPath("lib.counter"));
        Assert.Equal("from bytes", _lua.Module.CallScript("lib.counter"));
    }

    [Fact]
    public void The_document_copy_wins_over_the_app_copy()
    {
        _lua.WriteFile("Lua/lib/which.lua", "return 'app'");
        // Calling the script before the document copy exists proves that the app copy works and
        // that the later change comes from the lookup.
        Assert.Equal("app", _lua.Module.CallScript("lib.which"));
        _lua.WriteFile("Lua/lib/which.lua", "return 'document'", inDocument: true);
        Assert.Equal("document", _lua.Module.CallScript("lib.which"));
    }

    [Fact]
    public void A_precompiled_chunk_runs_like_source()
    {
        // The path is pasted into a quoted Lua string below, where a backslash would start an
        // escape, hence the forward slashes.
        var path = Path.Combine(_lua.AppFolder, "Lua", "lib", "compiled.bytes").Replace('\\', '/');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // string.dump gives the bytecode as a Lua string; the bridge hands it to byte[] parameters unchanged.
        _lua.Run($"CS.System.IO.File.WriteAllBytes('{path}', string.dump(function() return 'compiled', 7 end))");
        // Lua's precompiled chunks begin with the byte 0x1B, so this confirms that bytecode was
        // written and that the call below is not running source text.
        Assert.Equal(0x1B, File.ReadAllBytes(path)[0]);
        Assert.Equal(new object?[] { "compiled", 7L }, (object?[])_lua.Module.CallScript("lib/compiled")!);
    }

    [Fact]
    public void HasScript_and_LoadScript_follow_the_lookup()
    {
        Assert.True(_lua.Module.HasScript("lib.counter"));
        Assert.False(_lua.Module.HasScript("lib.missing"));
        // LoadScript reports a missing script with null and does not throw.
        Assert.Null(_lua.Module.LoadScript("lib.missing"));
        Assert.StartsWith("-- Counts", System.Text.Encoding.UTF8.GetString(_lua.Module.LoadScript("lib.counter")!));
    }
}
