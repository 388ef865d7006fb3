namespace Halyard.Shell.Tests.Lua;

/// <summary>Every kind of capture, what it produces and how captures nest.</summary>
public sealed class LpegCaptureTests : IDisposable
{
    private readonly LpegFixture _lpeg = new();

    public LpegCaptureTests() => _lpeg.Lua.Run("""
        P, S, R, V, C, Cc, Cp, Ct, Cs, Cg, Cb, Cf, Cmt, Carg = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cp,
          lpeg.Ct, lpeg.Cs, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt, lpeg.Carg
        digits = R'09'^1
        number = digits / tonumber
        """);

    public void Dispose() => _lpeg.Dispose();

    [Theory]
    // C: the match, then what is nested.
    [InlineData("lpeg.match(C(R'az'^1), 'hello world')", "\"hello\"")]
    [InlineData("lpeg.match(C(C'a' * C(C'b')), 'ab')", "\"ab\" \"a\" \"b\" \"b\"")]
    [InlineData("lpeg.match(C(P'x'^0), 'yy')", "\"\"")]
    [InlineData("lpeg.match(C(1)^0, '')", "1")]
    // Cc, Cp, Carg.
    [InlineData("lpeg.match(Cc(1, 'x', true, nil), '')", "1 \"x\" true nil")]
    [InlineData("lpeg.match(Cc(), 'a')", "1")]
    [InlineData("lpeg.match(P'ab' * Cp() * 'c' * Cp(), 'abc')", "3 4")]
    [InlineData("lpeg.match(Carg(2) * Carg(1), 'z', 1, 'first', 'second')", "\"second\" \"first\"")]
    [InlineData("lpeg.match(Carg(1), '', 1, nil)", "nil")]
    // Cg and Cb: anonymous groups pass their values on, named ones only to Ct and Cb.
    [InlineData("lpeg.match(Cg(C'a' * C'b'), 'ab')", "\"a\" \"b\"")]
    [InlineData("lpeg.match(Cg(P'ab'), 'ab')", "\"ab\"")]
    [InlineData("lpeg.match(Cg(C'a', 'k'), 'a')", "2")]
    [InlineData("lpeg.match(Cg(C'a' * C'b', 'k') * Cb'k', 'ab')", "\"a\" \"b\"")]
    [InlineData("lpeg.match(Cg(C(1), 'k') * Cg(C(1), 'k') * Cb'k', 'xy')", "\"y\"")]
    [InlineData("lpeg.match(Cg(C(1), 'k') * C(Cg(C(1), 'k')) * Cb'k', 'xy')", "\"y\" \"x\"")]
    [InlineData("lpeg.match(Cg(C(1), 1) * Cb(1) * Cb(1), 'q')", "\"q\" \"q\"")]
    [InlineData("lpeg.match(Cg(Cc(1, 2), 'k') * Ct(Cb'k'), '')", "{1,2}")]
    // Ct: positional values in order, named groups as fields (their first value).
    [InlineData("lpeg.match(Ct(C'a' * Cg(C'b', 'x') * C'c'), 'abc')", "{\"a\",\"c\",x=\"b\"}")]
    [InlineData("lpeg.match(Ct(Cg(Cc(1, 2), 'k') * Cc(3, 4)), '')", "{3,4,k=1}")]
    [InlineData("lpeg.match(Ct(P'a'), 'a')", "{}")]
    [InlineData("lpeg.match(Ct((C(R'az'^1) + 1)^0), 'ab 12 cd')", "{\"ab\",\"cd\"}")]
    [InlineData("lpeg.match(Ct(Ct(C(1)) * Ct(Cg(C(1), 'n'))), 'ab')", "{{\"a\"},{n=\"b\"}}")]
    // Cs: the match with each nested capture replaced by its value; one without a value keeps its text.
    [InlineData("lpeg.match(Cs((P'a' / 'A' + 1)^0), 'banana')", "\"bAnAnA\"")]
    [InlineData("lpeg.match(Cs((C'a' / {} + 1)^0), 'banana')", "\"banana\"")]
    [InlineData("lpeg.match(Cs(Cg(P'x', 'name') * 'y'), 'xy')", "\"xy\"")]
    [InlineData("lpeg.match(Cs(P'#' * (digits / function(n) return n * 2 end)), '#21')", "\"#42\"")]
    [InlineData("lpeg.match(Cs(P'ab'), 'abc')", "\"ab\"")]
    [InlineData("lpeg.match(Cs(#C(P'ab') * 'a'), 'ab'), lpeg.match(C(#C(P'ab')), 'ab')", "\"ab\" \"\" \"ab\"")]
    [InlineData("lpeg.match(Cs((P'(' * Cs((1 - S'()')^0 / string.upper) * ')' + 1)^0), 'a(bc)d')", "\"a(BC)d\"")]
    // patt / string: %0 the match, %1..%9 the nested captures, %% a per cent sign.
    [InlineData("lpeg.match(C'a' * C'b' / '%2%1%0%%', 'ab')", "\"baab%\"")]
    [InlineData("lpeg.match(C(C'a' * C'b') / '[%1|%2|%3]', 'ab')", "\"[ab|a|b]\"")]
    [InlineData("lpeg.match((P'x' * Cc(7, 8)) / '<%1>', 'x')", "\"<7>\"")]
    [InlineData("lpeg.match(P'abc' / 'x%0y', 'abc')", "\"xabcy\"")]
    // patt / number: the n-th value, none for 0.
    [InlineData("lpeg.match((C'a' * C'b') / 2, 'ab')", "\"b\"")]
    [InlineData("lpeg.match((C'a' * C'b') / 0, 'ab')", "3")]
    [InlineData("lpeg.match(P'abc' / 1, 'abc')", "\"abc\"")]
    // patt / table: the value at the first capture (or the match); no value when the table has none.
    [InlineData("lpeg.match(C(1) / { a = 1 }, 'a'), lpeg.match(C(1) / { a = 1 }, 'b')", "1 2")]
    [InlineData("lpeg.match(P'k' / setmetatable({}, { __index = function(_, k) return k .. '!' end }), 'k')", "\"k!\"")]
    // patt / function: called with the captures (or the match); all its results.
    [InlineData("lpeg.match(C(1) * C(1) / function(a, b) return b .. a, 7 end, 'xy')", "\"yx\" 7")]
    [InlineData("lpeg.match(P'ab' / function(m) return #m end, 'ab')", "2")]
    [InlineData("lpeg.match(P'ab' / function() end, 'ab')", "3")]
    // Cf: folds the values of the nested captures.
    [InlineData("lpeg.match(Cf(C(1) * C(1)^0, function(a, b) return a .. '-' .. b end), 'abc')", "\"a-b-c\"")]
    [InlineData("lpeg.match(Cf(Cc(10) * (P',' * number)^0, function(a, b) return a + b end), ',1,2')", "13")]
    [InlineData("lpeg.match(Cf(Ct'' * Cg(C(R'az') * '=' * C(R'az') * P','^-1)^0, rawset), 'a=b,c=d')", "{a=\"b\",c=\"d\"}")]
    // patt % function: the accumulator changes the value before it.
    [InlineData("lpeg.match(number * (',' * number % function(acc, v) return acc + v end)^0, '10,30,43')", "83")]
    [InlineData("lpeg.match(Ct'' * (Cg(C(R'az') * '=' * C(R'az') * P','^-1) % rawset)^0, 'a=b,c=d')", "{a=\"b\",c=\"d\"}")]
    [InlineData("lpeg.match(Ct(C(1) * (C(1) % function(a, b) return a .. b end)^0), 'abc')", "{\"abc\"}")]
    [InlineData("lpeg.match(C(1) * ((P'x' * Cc(5)) % function(acc, v) return acc .. v end), 'ax')", "\"a5\"")]
    // Cmt: decided while matching, with the subject, the position and the captures.
    [InlineData("lpeg.match(Cmt(C(1), function(s, i, c) return i, c:upper(), #s end), 'ab')", "\"A\" 2")]
    [InlineData("lpeg.match(Cmt(P'a', function() return false end) + 'ab', 'ab')", "3")]
    [InlineData("lpeg.match(Cmt(P'a', function() return true end) * Cp(), 'ab')", "2")]
    [InlineData("lpeg.match(Cmt(P'a', function(s, i) return i + 2 end) * Cp(), 'abcd')", "4")]
    [InlineData("lpeg.match(Cmt(P'a', function() end), 'a')", "nil")]
    [InlineData("lpeg.match(Cmt(Cmt(C(1), function(_, i, c) return i, c .. c end), function(_, i, c) return i, c .. '!' end), 'z')", "\"zz!\"")]
    [InlineData("lpeg.match((Cmt(C(1), function(_, i, c) return c ~= 'x' and i, c end) + P'x' * Cc'X')^0, 'axb')", "\"a\" \"X\" \"b\"")]
    [InlineData("lpeg.match(Cg(C(1), 'q') * Cmt(Cb'q', function(s, i, q) return i, q .. '?' end), 'w')", "\"w?\"")]
    [InlineData("lpeg.match(P{ Cmt(C(1), function(_, i, c) return c ~= ';' and i, c end) * V(1) + ';' }, 'ab;')", "\"a\" \"b\"")]
    public void Captures_produce_their_values(string expressions, string expected) =>
        Assert.Equal(expected, _lpeg.Dump(expressions));

    [Fact]
    public void A_capture_function_may_match_again()
    {
        Assert.Equal("{\"A\",\"B\"}", _lpeg.Dump("""
            lpeg.match(Ct((C(R'az') / function(c) return lpeg.match(C(1) / string.upper, c) end)^0), 'ab')
            """));
    }

    [Fact]
    public void Values_of_match_time_captures_go_with_the_alternative_that_failed()
    {
        // A million failed alternatives that each returned a value: kept, they would overflow the Lua stack.
        Assert.Equal("1050001", _lpeg.Dump(
            "lpeg.match((Cmt(P'a', function(_, i) return i, 'value' end) * 'x' + 'a')^0 * Cp(), string.rep('a', 1050000))"));
    }

    [Fact]
    public void Failed_alternatives_leave_no_values_behind()
    {
        // The first alternative captures and calls functions before it fails; nothing of it remains.
        Assert.Equal("\"b\" 1", _lpeg.Dump("""
            (function()
              local calls = 0
              local left = C'a' * Cmt(P'', function(_, i) calls = calls + 1; return i, 'dropped' end) * 'x'
              return lpeg.match(left + P'a' * C'b', 'ab'), calls
            end)()
            """));
    }
}
