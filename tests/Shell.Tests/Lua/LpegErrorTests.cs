/*
 * Runs Lua snippets that must fail in a live runtime and checks the text of the error that comes
 * back. The fixture's Error wraps a snippet in pcall, requires it to fail and returns the message,
 * while Dump evaluates the counterparts that must succeed. The fixture is built first, then the
 * constructor defines the short global names the snippets use. Within a test of limits the order
 * of steps matters, because a stack limit set by one step still holds for the next.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>Bad patterns, bad grammars and failures while matching are Lua errors a script catches and survives.</summary>
public sealed class LpegErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees globals or a
    /// stack limit left behind by another.
    /// </summary>
    private readonly LpegFixture _lpeg = new();

    /// <summary>
    /// The field initializer has already loaded lpeg when this runs. A short name missing from the
    /// list would be nil in a snippet and raise a different error from the expected one, so
    /// functions not listed here, such as lpeg.B and lpeg.Carg, are written out in full.
    /// </summary>
    public LpegErrorTests() => _lpeg.Lua.Run("P, S, R, V, C, Cc, Cb, Cf, Cg, Cmt, Cs = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cb, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cs");

    public void Dispose() => _lpeg.Dispose();

    /// <summary>
    /// The "local _ = " prefix turns an expression such as S(1, 2) + R({}) into a statement, which
    /// Lua would otherwise refuse to parse. Contains is used because a message may start with the
    /// script position. A match-time function must return a position from the current one to one
    /// past the end: after P'a' on 'ab' that is 2 to 3, so 5 is refused, and after P'ab' it is 3,
    /// so 1 is refused. In the second Cb case the group 'in' exists, but it lies inside a finished
    /// outer capture, which hides it.
    /// </summary>
    [Theory]
    // Patterns refused as they are built.
    [InlineData("P(nil)", "bad argument #1 to 'P' (pattern expected, got nil)")]
    [InlineData("P(1.5)", "number has no integer representation")]
    [InlineData("R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("S(1, 2) + R({})", "bad argument #1 to 'R' (string expected, got table)")]
    [InlineData("V()", "non-nil value expected")]
    [InlineData("lpeg.Carg(0)", "invalid argument index")]
    [InlineData("lpeg.B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("lpeg.B(C'a')", "pattern has captures")]
    [InlineData("lpeg.B(P(300))", "pattern too long to look behind")]
    [InlineData("lpeg.utfR(10, 5)", "empty range")]
    [InlineData("(P'a'^0)^0", "loop body may accept empty string")]
    [InlineData("(#P'a')^1", "loop body may accept empty string")]
    [InlineData("P'a' / true", "invalid replacement value")]
    [InlineData("P'a' / -1", "invalid number")]
    [InlineData("P'a' % 1", "bad argument #2 to 'mod' (function expected, got number)")]
    [InlineData("Cmt(P'a', {})", "bad argument #2 to 'Cmt' (function expected, got table)")]
    [InlineData("lpeg.setmaxstack(0)", "out of range")]
    [InlineData("P'a' * {}", "grammar has no initial rule")]
    // Grammars refused as they are built.
    [InlineData("P{ 'A', A = V'A' * 'a' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = V'B' * 'a', B = P'b'^-1 * V'A' }", "may be left recursive")]
    [InlineData("P{ 'A', A = #V'A' * 'a' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = P'x' * V'A' + (V'A')^0 }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = V'B' }", "rule 'B' undefined in given grammar")]
    [InlineData("P{ V(2) }", "rule '2' undefined in given grammar")]
    [InlineData("P{ 'A', A = V'B'^0, B = P'' }", "empty loop in rule 'A'")]
    [InlineData("P{ 'A', A = 'x' }", "initial rule 'A' is not a pattern")]
    [InlineData("P{ P'a', B = 1 }", "rule 'B' is not a pattern")]
    [InlineData("P{ 'A', A = P'a' * P{ V'A' } }", "rule 'A' undefined in given grammar")]
    // Failures while matching.
    [InlineData("lpeg.match(V'x', '')", "rule 'x' used outside a grammar")]
    [InlineData("lpeg.match(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("lpeg.match(P'a', 'a', 'x')", "bad argument #3 to 'match' (number expected, got string)")]
    [InlineData("lpeg.match(lpeg.Carg(1), 'a')", "reference to absent extra argument #1")]
    [InlineData("lpeg.match(Cb'zz', '')", "back reference 'zz' not found")]
    [InlineData("lpeg.match(C(Cg(C'a', 'in')) * Cb'in', 'a')", "back reference 'in' not found")]
    [InlineData("lpeg.match(Cf(P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("lpeg.match(C'a' / 2, 'a')", "no capture '2'")]
    [InlineData("lpeg.match(P'a' / '%1', 'a')", "invalid capture index (%1) in replacement string")]
    [InlineData("lpeg.match((P'a' * lpeg.Cg(Cc(1), 'n')) / '%1', 'a')", "no values in capture index 1")]
    [InlineData("lpeg.match(Cs(Cc(true)), '')", "invalid replacement value (a boolean)")]
    [InlineData("lpeg.match(Cc({}) / '%1', '')", "invalid capture value (a table)")]
    [InlineData("lpeg.match(P'a' % print, 'a')", "no previous value for accumulator capture")]
    [InlineData("lpeg.match(Cmt(P'a', function() return 5 end), 'ab')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(Cmt(P'ab', function() return 1 end), 'ab')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(Cmt(P'a', function() return {} end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(lpeg.Ct(Cg(Cc(1), 0/0)), '')", "table index is NaN")]
    public void Bad_patterns_and_matches_raise_errors(string expression, string expected) =>
        Assert.Contains(expected, _lpeg.Error("local _ = " + expression));

    /// <summary>
    /// Each '(' calls the rule again with a ')' still to match, so 500 levels are pending at once
    /// and exceed the starting limit of 400. The first assertion must come before any setmaxstack
    /// call. Once the limit is 2000 the whole text of 1000 characters matches and the end position
    /// is 1001.
    /// </summary>
    [Fact]
    public void Deep_recursion_overflows_the_backtrack_stack_until_the_limit_is_raised()
    {
        _lpeg.Lua.Run("""
            nested = P{ '(' * V(1) * ')' + '' }
            text = string.rep('(', 500) .. string.rep(')', 500)
            """);
        Assert.Contains("backtrack stack overflow (current limit is 400)", _lpeg.Error("lpeg.match(nested, text)"));
        Assert.Equal("1001", _lpeg.Dump("(function() lpeg.setmaxstack(2000); return lpeg.match(nested, text) end)()"));
        // Lowering works too, and the 300 stays in force for the last assertion, where 200,000
        // characters are matched under it.
        Assert.Contains("backtrack stack overflow (current limit is 300)", _lpeg.Error("lpeg.setmaxstack(300); lpeg.match(nested, text)"));
        // A loop and a tail call take no stack, however long the subject.
        Assert.Equal("200001 200001", _lpeg.Dump("lpeg.match((P'(' + ')')^0, text:rep(200)), lpeg.match(P{ S'()' * V(1) + -1 }, text:rep(200))"));
    }

    [Fact]
    public void More_values_than_the_Lua_stack_holds_are_too_many_captures()
    {
        // Each character yields one value, so 1,100,000 values would have to be returned at once,
        // more than the 1,000,000 slots Lua allows a stack.
        Assert.Contains("too many captures", _lpeg.Error("lpeg.match(C(1)^0, string.rep('x', 1100000))"));
        // In a table they fit.
        Assert.Equal("1100000", _lpeg.Dump("#lpeg.match(lpeg.Ct(C(1)^0), string.rep('x', 1100000))"));
    }

    /// <summary>
    /// The rule captures around its own recursion, so every parenthesis pair nests one capture
    /// deeper. Depth 150 gives 150 values, and depth 300 must be refused.
    /// </summary>
    [Fact]
    public void Nesting_of_captures_is_bounded()
    {
        // The backtrack limit is raised well above both depths so that the failure below comes
        // from capture nesting and not from the stack.
        _lpeg.Lua.Run("lpeg.setmaxstack(5000); deep = P{ C('(' * V(1) * ')') + '' }");
        Assert.Equal("150", _lpeg.Dump("#lpeg.match(lpeg.Ct(deep), string.rep('(', 150) .. string.rep(')', 150))"));
        Assert.Contains("subcapture nesting too deep", _lpeg.Error("lpeg.match(deep, string.rep('(', 300) .. string.rep(')', 300))"));
    }

    /// <summary>
    /// Builds its own fixture to choose how errors are raised. The short names of the constructor
    /// exist only in the other runtime, hence the script's local P and C and the full lpeg.Cb.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Errors_of_script_functions_reach_pcall_as_they_were_raised(bool nativeRaise)
    {
        using var lpeg = new LpegFixture(nativeRaise);
        // Level 0 keeps error from adding a script position, so the texts can be compared exactly,
        // and the table is compared by identity to show it was not turned into text. The fold and
        // accumulator kinds need both characters of 'ab': the first supplies the initial value,
        // the second triggers the function. A match that wrongly succeeded would leave false in
        // seen.
        var results = lpeg.Lua.Run("""
            local P, C = lpeg.P, lpeg.C
            local tableError = { code = 7 }
            local kinds = {
              C(1) / function() error(tableError) end,
              lpeg.Cmt(P(1), function() error('plain', 0) end),
              lpeg.Cf(C(1) * C(1), function() error('in fold', 0) end),
              C(1) * (C(1) % function() error('in accumulator', 0) end),
              C(1) / setmetatable({}, { __index = function() error('in query', 0) end }),
            }
            local seen = {}
            for round = 1, 50 do
              for i, p in ipairs(kinds) do
                local ok, e = pcall(lpeg.match, p, 'ab')
                seen[i] = (not ok) and (e == tableError and 'table' or e)
              end
            end
            local okRe, eRe = pcall(re.compile, '%x', setmetatable({}, { __index = function() error('in defs', 0) end }))
            local okLib, eLib = pcall(lpeg.match, lpeg.Cb'nothing', '')
            return seen[1], seen[2], seen[3], seen[4], seen[5], eRe, lpeg.match(C(1), 'still here'), eLib
            """);
        // The seventh value, "s", is a normal match made after all the failures, which shows the
        // runtime still works.
        Assert.Equal(new object?[] { "table", "plain", "in fold", "in accumulator", "in query", "in defs", "s" }, results[..7]);
        // Called by pcall itself, the error has no script line before it, as Lua's own functions' have none.
        Assert.Equal("back reference 'nothing' not found", results[7]);
    }

    /// <summary>
    /// Alternates an error raised while matching with one raised while building a grammar. The 200
    /// counts the failed matches, one per round, and the final capture shows that matching still
    /// works.
    /// </summary>
    [Fact]
    public void Errors_raised_by_the_library_are_caught_again_and_again()
    {
        Assert.Equal("200 \"ok\"", _lpeg.Dump("""
            (function()
              local caught = 0
              for i = 1, 200 do
                if not pcall(lpeg.match, lpeg.Cb'nothing', '') then caught = caught + 1 end
                if not pcall(lpeg.P, { 'A', A = V'A' }) then caught = caught + 0 end
              end
              return caught, lpeg.match(C'ok', 'ok')
            end)()
            """));
    }

    [Fact]
    public void A_pattern_whose_handle_a_script_freed_is_an_error_not_a_crash()
    {
        // The finalizer is called by hand on the pattern twice, then on a plain table and on a
        // .NET value, before the freed pattern is used.
        Assert.Contains("already collected", _lpeg.Error("""
            local p = P'a'
            local gc = getmetatable(p).__gc
            gc(p); gc(p); gc({}); gc(CS.System.Numerics.Vector2(1, 2))
            lpeg.match(p, 'a')
            """));
    }
}
