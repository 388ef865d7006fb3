/*
 * Runs short script snippets against two environments, one created with generated glue and one
 * without, and compares what they return or raise. Env registers the same four sample types in
 * both, so a snippet means the same in either. The two tables feed their rows through both
 * environments; the remaining tests ask LuaBindings directly which kind of binding serves a
 * member, because equal results alone would not show that glue was used. SampleStatics is static
 * state that both environments share, so it is reset around every test.
 */
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// One table of calls from scripts into the shell, each run twice: through the glue generated at build time
/// and through reflection alone. Both must give the same results and the same error texts.
/// </summary>
public sealed class LuaBridgeCallTableTests : IDisposable
{
    /// <summary>
    /// Initializers run in textual order, so the fixture is up before the two environments are
    /// created, and Dispose releases it after them. The table never runs code in the fixture's own
    /// environment; only its captured log is read.
    /// </summary>
    private readonly LuaFixture _lua = new();
    private readonly LuaEnv _glue = Env(generatedGlue: true);
    private readonly LuaEnv _reflection = Env(generatedGlue: false);

    public LuaBridgeCallTableTests() => SampleStatics.Reset();

    public void Dispose()
    {
        SampleStatics.Reset();
        _glue.Dispose();
        _reflection.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Registers the types as globals under the short names used in the snippets. Both environments
    /// must be filled here alike, or a row would fail for a missing global instead of a difference
    /// in the bridge.
    /// </summary>
    private static LuaEnv Env(bool generatedGlue)
    {
        var env = new LuaEnv(generatedGlue);
        env["Statics"] = typeof(SampleStatics);
        env["Thing"] = typeof(SampleThing);
        env["Shapes"] = typeof(SampleShapes);
        env["Button"] = typeof(SampleButton);
        return env;
    }

    /// <summary>
    /// Lua integers come back as long and floats as double, hence 5L but 2.0. A float with a whole
    /// value passes as Int32 (2.0 + 3 gives 5), enums are accepted by number or name and returned
    /// as numbers, and a missing indexer key adds 0 to the 5. The coroutine row calls from a Lua
    /// thread other than the main one. The last row repeats a call and a property read in a loop:
    /// (2+1) + (4+1) + (6+1) = 15.
    /// </summary>
    [Theory]
    [InlineData("return Statics.Add(2, 3)", 5L)]
    [InlineData("return Statics.Describe(4)", "int 4")]
    [InlineData("return Statics.Describe('x')", "string x")]
    [InlineData("return Statics.Describe(1.5)", "double 1.5")]
    [InlineData("return Statics.Sum(1, 2, 3)", 6L)]
    [InlineData("return Statics.Sum()", 0L)]
    [InlineData("return Statics.Join('-', 'a', 1, true)", "a-1-True")]
    [InlineData("return Statics.Optional('ab')", "abab")]
    [InlineData("return Statics.GreetAnyone(nil)", "hello nobody")]
    [InlineData("return Statics.Optional('ab', 3)", "ababab")]
    [InlineData("return Statics.Flip(Statics.Mode)", 1L)]
    [InlineData("return Statics.Flip('Sync')", 0L)]
    [InlineData("return Thing('box').Name", "box")]
    [InlineData("local t = Thing(); return t:Twice(21)", 42L)]
    [InlineData("local t = Thing(); t['a'] = 5; return t['a'] + t['missing']", 5L)]
    [InlineData("return CS.System.Math.Max(2, 7)", 7L)]
    [InlineData("return CS.System.Numerics.Vector2(1, 2).Y", 2.0)]
    [InlineData("return Statics.Add(2.0, 3)", 5L)]
    [InlineData("return Statics.Greet('李')", "hello 李")]
    [InlineData("local t = Thing('a'); t.Name = '名'; return t.Name", "名")]
    [InlineData("local t = Thing(); t.Name = nil; return t.Name == nil", true)]
    [InlineData("local t = Thing(); t:Resize(4); return t.Size", 4L)]
    [InlineData("local b = Button(); b.Size = 2; return b:Grow(1) + b.Size", 24L)]
    [InlineData("return Button():Kind()", "button")]
    [InlineData("return Shapes.Create():class(1)", 2L)]
    [InlineData("return tostring(Shapes():Pair(2))", "(2, n)")]
    [InlineData("return Shapes():Maybe(0) == nil and Shapes():Maybe(3) == 3", true)]
    [InlineData("return Shapes():Echo(nil) == nil and Shapes():Echo(4) == 4", true)]
    [InlineData("local s = Shapes(); s.Init = 'set'; return s.Init", "set")]
    [InlineData("local s = Shapes(); s.Mode = 1; s.Mode = 'Async'; return s.Mode", 0L)]
    [InlineData("local s = Shapes(); s.Thing = Thing('t'); local a = s.Thing.Name; s.Thing = nil; return a .. tostring(s.Thing)", "tnil")]
    [InlineData("return coroutine.wrap(function() return Statics.Add(20, 22) end)()", 42L)]
    [InlineData("local t = Thing('x'); local n = 0; for i = 1, 3 do n = n + t:Twice(i) + #t.Name end; return n", 15L)]
    public void Scripts_call_shell_members(string code, object expected)
    {
        // Assert.Single also fails a snippet that returns nothing or more than one value.
        Assert.Equal(expected, Assert.Single(_glue.DoString(code, "test")));
        Assert.Equal(expected, Assert.Single(_reflection.DoString(code, "test")));
    }

    /// <summary>
    /// Each expected text is the part of the message after the script position. 1 &lt;&lt; 40 is a
    /// valid Lua integer but exceeds Int32, so it is refused and not cut down. Thing().Twice(3)
    /// puts the 3 where the object belongs, which is why the error speaks of an integer. Rows that
    /// make a good call first check that a member already used successfully still refuses a bad
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("Statics.Add('a', 3)", "SampleStatics.Add: parameter 'a' (#1) expects Int32, got string")]
    [InlineData("Statics.Add(1, 2.5)", "SampleStatics.Add: parameter 'b' (#2) expects Int32, got number")]
    [InlineData("Statics.Add(1)", "SampleStatics.Add: takes 2 argument(s), got 1")]
    [InlineData("Statics.Add(1 << 40, 1)", "SampleStatics.Add: parameter 'a' (#1) expects Int32, got integer")]
    [InlineData("Statics:Add(1, 2)", "static members are called with '.', not ':'")]
    [InlineData("Statics.Describe({})", "SampleStatics.Describe: no overload takes (table)")]
    [InlineData("Thing():Twice('x')", "SampleThing.Twice: parameter 'value' (#1) expects Int32, got string")]
    [InlineData("Thing().Twice(3)", "SampleThing.Twice: call it on a SampleThing with ':' (got integer)")]
    [InlineData("Thing().Size = 'big'", "SampleThing.Size expects Int32, got string")]
    [InlineData("return CS.Halyard.LuaModule.Instance.Nope", "LuaModule has no public member 'Nope'")]
    [InlineData("return Statics.Nope", "SampleStatics has no public static member 'Nope'")]
    [InlineData("return CS.Vantor.NoSuchClass", "CS.Vantor.NoSuchClass is not a class or namespace of the shell")]
    [InlineData("Statics.Fail()", "InvalidOperationException: the shell refused")]
    [InlineData("CS.Vantor.VAsync.Start():WaitForFrames('x')", "VAsync.WaitForFrames: parameter 'count' (#1) expects Int32, got string")]
    [InlineData("Statics.Ticked = nil", "SampleStatics.Ticked is an event: use Ticked:Add(fn) and Ticked:Remove(fn)")]
    [InlineData("Statics.Greet(nil)", "SampleStatics.Greet: parameter 'name' (#1) expects String, got nil")]
    [InlineData("Statics.Greet()", "SampleStatics.Greet: takes 1 argument(s), got 0")]
    [InlineData("Statics.Apply(nil, 1, 2)", "SampleStatics.Apply: parameter 'f' (#1) expects Func<Double, Double, Double>, got nil")]
    [InlineData("Statics.Ticked:Remove(nil)", "Remove(LuaScriptFunction handler): parameter 'handler' (#1) expects LuaScriptFunction, got nil")]
    [InlineData("Statics.Ticked:Add(nil)", "LuaEventSlot.Add: no overload takes (nil)")]
    [InlineData("local t = Thing(); t:Twice(1); t:Twice(nil)", "SampleThing.Twice: parameter 'value' (#1) expects Int32, got nil")]
    [InlineData("local t = Thing(); t.Name = 'a'; t.Name = 5", "SampleThing.Name expects String, got integer")]
    [InlineData("local t = Thing(); t:Resize(1, 2)", "SampleThing.Resize: takes 1 argument(s), got 2")]
    [InlineData("Statics.Add(1, 2); Statics.Add(1, {})", "SampleStatics.Add: parameter 'b' (#2) expects Int32, got table")]
    public void Bad_calls_raise_errors_that_name_what_went_wrong(string code, string expected)
    {
        // Twice: a method seen before must check its arguments as strictly as the first time.
        for (var i = 0; i < 2; i++)
        {
            // Both environments run the snippet before anything is compared, and each must raise a
            // LuaScriptException.
            var byGlue = Assert.Throws<LuaScriptException>(() => _glue.DoString(code, "test"));
            var byReflection = Assert.Throws<LuaScriptException>(() => _reflection.DoString(code, "test"));
            Assert.Contains(expected, byGlue.LuaMessage);
            // The position comes from the chunk name passed to DoString and from the snippets
            // being one line long; a row spread over several lines could report another number.
            Assert.Contains("[string \"test\"]:1:", byGlue.LuaMessage);
            // Compares the whole message, so the checks made on the glue's text hold for
            // reflection too.
            Assert.Equal(byReflection.LuaMessage, byGlue.LuaMessage);
        }
    }

    [Fact]
    public void The_glue_serves_the_calls_it_was_generated_for()
    {
        // The runtime type of the binding tells which path serves a member: LuaGlueMethod or
        // LuaGlueProperty for generated code, LuaMethodGroup for reflection. The same Add looked
        // up with useGlue false shows that the switch makes the difference.
        Assert.IsType<LuaGlueMethod>(LuaBindings.For(typeof(SampleStatics), useGlue: true).FindStatic("Add"));
        Assert.IsType<LuaGlueProperty>(LuaBindings.For(typeof(SampleThing), useGlue: true).FindInstance("Name"));
        Assert.IsType<LuaMethodGroup>(LuaBindings.For(typeof(SampleStatics), useGlue: false).FindStatic("Add"));
        // A subclass uses its base's glue for what it inherits as it is, and reflection for what it hides or overrides.
        var button = LuaBindings.For(typeof(SampleButton), useGlue: true);
        // Size is found through the subclass yet still served by the base's glue, while Grow and
        // Kind must not be: the base's glue could run the base's version of them.
        Assert.IsType<LuaGlueProperty>(button.FindInstance("Size"));
        Assert.IsType<LuaMethodGroup>(button.FindInstance("Grow"));
        Assert.IsType<LuaMethodGroup>(button.FindInstance("Kind"));
        // Overloads stay with reflection, which chooses among them.
        Assert.IsType<LuaMethodGroup>(LuaBindings.For(typeof(SampleStatics), useGlue: true).FindStatic("Describe"));
    }

    /// <summary>
    /// The LuaBridge row keeps the check honest: a HasGlue that answered true for any type would
    /// pass the other rows.
    /// </summary>
    [Theory]
    [InlineData(typeof(Vantor.VBehaviour), true)]
    [InlineData(typeof(LuaModule), true)]
    [InlineData(typeof(Halyard.Host.SceneObject), true)]
    [InlineData(typeof(File), true)]
    [InlineData(typeof(LuaBridge), false)]
    public void The_build_generates_glue_for_the_export_list(Type type, bool expected) => Assert.Equal(expected, LuaBindings.HasGlue(type));

    [Fact]
    public void A_shell_exception_raised_through_the_glue_is_the_same_Lua_error()
    {
        var byGlue = Assert.Throws<LuaScriptException>(() => _glue.DoString("Statics.Fail()", "test"));
        // Unlike the table, this compares the complete text, so nothing may be added before the
        // position or after the shell's message.
        Assert.Equal("[string \"test\"]:1: InvalidOperationException: the shell refused", byGlue.LuaMessage);
        // The exception reaches the caller as a script error only; it must not be logged as an
        // error as well.
        Assert.Empty(_lua.Lines(LogType.Error));
    }
}
