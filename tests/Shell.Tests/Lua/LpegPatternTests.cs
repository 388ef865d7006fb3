/*
 * Evaluates Lua expression lists and compares everything they return, written as one text by the
 * fixture's Dump, with the expected text. A plain match gives the position after the last matched
 * byte, counted from 1, or nil on failure; patterns with captures give their values instead. The
 * constructor defines the short names the expressions use, after the fixture has loaded lpeg.
 * Besides results, the tests check that very long patterns can be built, that a repeated match
 * allocates almost no managed memory, and that neutral operands leave a pattern unchanged.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>Patterns from every kind of value, the operators, the start position, grammars.</summary>
public sealed class LpegPatternTests : IDisposable
{
    /// <summary>
    /// Created anew for each case, since xUnit constructs the class once per test case.
    /// </summary>
    private readonly LpegFixture _lpeg = new();

    public LpegPatternTests() => _lpeg.Lua.Run("P, S, R, V, B, C = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B, lpeg.C");

    public void Dispose() => _lpeg.Dispose();

    /// <summary>
    /// P(-n) succeeds without consuming when fewer than n characters remain: on 'ab', P(-3) gives 1
    /// and P(-2) gives nil. Positions count bytes, so two three-byte characters end at 7, and 'aé😀'
    /// takes 1 + 2 + 4 bytes and ends at 8, before the invalid \xff. Repetition does not give back
    /// what it took: (P'ab' + 'a')^0 consumes all of 'ababab', so the 'b' after it fails. A start
    /// of zero or less counts back from the end and is clamped: for 'abc', 0 and 10 give 4, and -10
    /// gives 1.
    /// </summary>
    [Theory]
    // Values as patterns: strings, counts, booleans, functions, patterns.
    [InlineData("lpeg.match('abc', 'abcd')", "4")]
    [InlineData("lpeg.match(P'abc', 'abd')", "nil")]
    [InlineData("lpeg.match(P'', 'x')", "1")]
    [InlineData("lpeg.match(P(3), 'abcd')", "4")]
    [InlineData("lpeg.match(P(5), 'abcd')", "nil")]
    [InlineData("lpeg.match(P(-3), 'ab')", "1")]
    [InlineData("lpeg.match(P(-2), 'ab')", "nil")]
    [InlineData("lpeg.match(P(0), '')", "1")]
    [InlineData("lpeg.match(P(true), 'a')", "1")]
    [InlineData("lpeg.match(P(false), 'a')", "nil")]
    [InlineData("lpeg.match(function(s, i) return i + 2 end, 'abc')", "3")]
    [InlineData("lpeg.match(function() return false end, 'abc')", "nil")]
    [InlineData("P'a':match('a')", "2")]
    [InlineData("lpeg.type(P'a'), lpeg.type('a'), lpeg.type(P(P'a')) == 'pattern'", "\"pattern\" nil true")]
    // Sets and ranges.
    [InlineData("lpeg.match(S'abc'^1, 'cabx')", "4")]
    [InlineData("lpeg.match(S''^0, 'abc')", "1")]
    [InlineData("lpeg.match(R('az', 'AZ')^1, 'Hello1')", "6")]
    [InlineData("lpeg.match(R()^0, 'a')", "1")]
    [InlineData("lpeg.match(lpeg.locale().digit^1 * lpeg.locale().space, '123 ')", "5")]
    [InlineData("lpeg.match((lpeg.locale().punct + lpeg.locale().upper)^1, '!A,b')", "4")]
    [InlineData("lpeg.match(lpeg.locale({}).alpha, '1')", "nil")]
    // UTF-8 ranges.
    [InlineData("lpeg.match(lpeg.utfR(0x4E00, 0x9FFF)^1, '中文x')", "7")]
    [InlineData("lpeg.match(lpeg.utfR(0x80, 0x10FFFF), 'a')", "nil")]
    [InlineData("lpeg.match(lpeg.utfR(97, 122)^1, 'qz!')", "3")]
    [InlineData("lpeg.match(lpeg.utfR(0, 0x10FFFF)^0, 'aé😀\\xff')", "8")]
    [InlineData("lpeg.match(lpeg.utfR(0x80, 0x7FF), '\\xc0\\x80')", "nil")]
    // Operators.
    [InlineData("lpeg.match(P'a' + 'b', 'b')", "2")]
    [InlineData("lpeg.match((P'ab' + 'a') * 'c', 'ac')", "3")]
    [InlineData("lpeg.match('a' * P'b', 'ab')", "3")]
    [InlineData("lpeg.match(P(1) - 'x', 'x'), lpeg.match(P(1) - 'x', 'y')", "nil 2")]
    [InlineData("lpeg.match((P'ab' - 'abc') * 1, 'abd'), lpeg.match((P'ab' - 'abc') * 1, 'abc')", "4 nil")]
    [InlineData("lpeg.match(-P'a', 'b'), lpeg.match(-P'a', 'a')", "1 nil")]
    [InlineData("lpeg.match(#P'a', 'ab'), lpeg.match(#P'a', 'b')", "1 nil")]
    [InlineData("lpeg.match(#(P'a' * P'b'^1) * 'a', 'abbb')", "2")]
    [InlineData("lpeg.match(P'a'^2, 'aaaa'), lpeg.match(P'a'^2, 'a')", "5 nil")]
    [InlineData("lpeg.match(P'a'^-2, 'aaaa'), lpeg.match(P'a'^-2 * -1, 'aaa')", "3 nil")]
    [InlineData("lpeg.match((P'ab' + 'a')^0 * 'b', 'ababab')", "nil")]
    [InlineData("lpeg.match((P'a' + 'b' + 'c' + 'd')^1, 'dcbax')", "5")]
    [InlineData("lpeg.match((P'xy' + 'x')^1 * 'z', 'xyxz')", "5")]
    [InlineData("lpeg.match(-(P'a' * 'b') * 2, 'ac')", "3")]
    [InlineData("lpeg.match(P(1)^0 * -1, 'anything')", "9")]
    // Look-behind.
    [InlineData("lpeg.match(P'a' * B'a' * 'b', 'ab')", "3")]
    [InlineData("lpeg.match(B'a', 'a')", "nil")]
    [InlineData("lpeg.match(P'ab' * B(S'xb' * 1 - 'bb'), 'ab')", "nil")]
    [InlineData("lpeg.match(P'ab' * B(P'a' * 'b'), 'abc')", "3")]
    // Where the match starts.
    [InlineData("lpeg.match(P'b', 'ab', 2)", "3")]
    [InlineData("lpeg.match(P'c', 'abc', -1)", "4")]
    [InlineData("lpeg.match(lpeg.Cp(), 'abc', 0)", "4")]
    [InlineData("lpeg.match(lpeg.Cp(), 'abc', 10)", "4")]
    [InlineData("lpeg.match(lpeg.Cp(), 'abc', -10)", "1")]
    [InlineData("lpeg.match(P'x', 12)", "nil")]
    [InlineData("lpeg.match(P'1', 12)", "2")]
    public void Patterns_match_as_the_library_defines(string expressions, string expected) =>
        Assert.Equal(expected, _lpeg.Dump(expressions));

    /// <summary>
    /// V refers to a rule of the innermost grammar around it. In the 'abbcd' case the outer rule
    /// takes 'a', the inner grammar takes 'bbc' through its own V(1), and the outer V(1) takes 'd',
    /// ending at 6. The first table entry is either the initial rule itself or the name of it. A
    /// grammar without recursion can have a fixed length, which is what lets B look behind with
    /// one.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(P{ '(' * ((1 - S'()') + V(1))^0 * ')' }, '(a(b)c)x')", "8")]
    [InlineData("lpeg.match(P{ '(' * ((1 - S'()') + V(1))^0 * ')' }, '(a(b c)')", "nil")]
    [InlineData("lpeg.match(P{ 'S', S = V'A' * V'B', A = P'a', B = P'b' }, 'ab')", "3")]
    [InlineData("lpeg.match(P{ [1] = 'list', list = V'item' * (',' * V'item')^0, item = C(R'az'^1) }, 'ab,cd')", "\"ab\" \"cd\"")]
    [InlineData("lpeg.match(P{ P'x' * V(1) + -1 }, string.rep('x', 100000))", "100001")]
    [InlineData("lpeg.match(P{ V'A' * -1, A = 'a' * V'A' * 'b' + '' }, 'aaabbb')", "7")]
    [InlineData("lpeg.match(P{ V'A' * -1, A = 'a' * V'A' * 'b' + '' }, 'aaabb')", "nil")]
    [InlineData("lpeg.match(P{ 'a' * P{ 'b' * V(1) + 'c' } * V(1) + 'd' }, 'abbcd')", "6")]
    [InlineData("lpeg.match(P{ V'n', n = R'09'^1 } * P{ V'w', w = R'az'^1 }, '12ab')", "5")]
    [InlineData("lpeg.match(#P{ 'a' * V(1) + 'b' }, 'aab')", "1")]
    [InlineData("lpeg.match(B(P{ 'a' * P'b' }), 'ab', 3)", "3")]
    public void Grammars_bind_their_rules(string expressions, string expected) =>
        Assert.Equal(expected, _lpeg.Dump(expressions));

    /// <summary>
    /// The ';' ends each word so that no alternative is a prefix of another; without it 'w500'
    /// would match the start of 'w5001'. The second pattern is 5000 optional single characters, so
    /// on 9000 characters it stops after 5000 and returns 5001.
    /// </summary>
    [Fact]
    public void Patterns_built_in_long_loops_stay_flat()
    {
        // Thousands of alternatives, thousands in a row: neither building nor compiling them walks a tree as deep.
        Assert.Equal("7 nil 5001", _lpeg.Dump("""
            (function()
              local p = P(false)
              for i = 1, 5000 do p = p + P('w' .. i .. ';') end
              local q = P(true)
              for i = 1, 5000 do q = q * P(1)^-1 end
              return lpeg.match(p, 'w4999;'), lpeg.match(p, 'w5001;'), lpeg.match(q, string.rep('x', 9000))
            end)()
            """));
    }

    /// <summary>
    /// The subject has at least 100,000 characters, so even one byte allocated per character would
    /// go far beyond the 1024 bytes allowed. The counter covers managed allocations of the current
    /// thread only, so the match has to stay on the test's thread.
    /// </summary>
    [Fact]
    public void Matching_a_long_text_allocates_nothing_per_character()
    {
        // Pattern and subject are built here and kept by the returned function, outside the
        // measured call. In "0600." the number first tries the '.' as a decimal point, finds no
        // digit after it and backs up, and the set then takes the '.'.
        var match = (LuaScriptFunction)_lpeg.Lua.Eval("""
            local word = R('az', 'AZ')^1
            local number = R'09'^1 * (P'.' * R'09'^1)^-1
            local quoted = P'"' * (1 - P'"')^0 * P'"'
            local text = P{ 'text', text = (V'token' + S' \n,.;')^0 * -1, token = word + number + quoted }
            local line = 'Harbour 12 ships, 3.5 tons; "the north gate" opens at 0600.\n'
            local subject = line:rep(math.ceil(100000 / #line))
            assert(#subject >= 100000)
            -- 1 when the grammar took the whole text.
            return function() return lpeg.match(text, subject) - #subject end
            """)!;
        // The first match compiles the pattern and sizes the kept buffers.
        match.Call<long>();
        // Read only after the warm-up call, or the one-time work of that call would be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var end = match.Call<long>();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The assertions wait until the second reading is taken, so their own allocations stay out
        // of the difference. A match that stopped early would give less than 1 or a Lua error, so
        // a cheap failure cannot pass.
        Assert.Equal(1, end);
        Assert.InRange(allocated, 0, 1024);
    }

    /// <summary>
    /// A sequence with true adds only an empty match, and a choice with false adds an alternative
    /// that cannot match, so the operator can return p itself. The middle case is also the first
    /// step of the loop above that grows a choice from P(false).
    /// </summary>
    [Fact]
    public void Operators_keep_the_pattern_when_the_other_side_changes_nothing()
    {
        Assert.Equal("true true true", _lpeg.Dump("""
            (function()
              local p = P'a'
              return (p * true) == p, (P(false) + p) == p, (p + false) == p
            end)()
            """));
    }
}
