/*
 * Checks a Lua "re" module by running short Lua expressions and comparing what they return with
 * expected text. One theory covers patterns that work, a second covers patterns that must raise an
 * error, and a fact covers how definitions are looked up. Both theories build Lua source from the
 * case's strings and hand it to the LpegFixture, through Dump for results and Error for messages.
 * The rows that name defs depend on the global table the constructor sets up before each case.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>The "re" syntax and its four functions.</summary>
public sealed class ReModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each row runs on its own fixture
    /// and nothing a pattern leaves behind reaches the next row.
    /// </summary>
    private readonly LpegFixture _lpeg = new();

    /// <summary>
    /// Sets the global defs that the rows pass to re.compile, with one entry for each kind of
    /// definition: pattern, function and table. The function check is for match-time captures: it
    /// returns the position i to go on, or false to fail, and then c as the capture value. So '({.}
    /// =&gt; check)*' on 'xxy' yields "x" twice and stops at 'y'.
    /// </summary>
    public ReModuleTests() => _lpeg.Lua.Run("""
        defs = {
          num = lpeg.R'09'^1, tonumber = tonumber, upper = string.upper, keys = { a = 'A' },
          add = function(a, b) return a + b end,
          check = function(s, i, c) return c == 'x' and i, c end,
        }
        """);

    public void Dispose() => _lpeg.Dispose();

    /// <summary>
    /// Each row lists one or more Lua expressions, and expected is their results as Dump writes
    /// them, separated by spaces. A match without captures returns the position after the match, so
    /// 'he' 'l' on 'hello' gives 4, and a failed match gives nil. In the long-bracket rows the
    /// group eq holds the opening '=' signs and =eq demands the same text again: '[==[long]==]' has
    /// 12 characters and gives 13, while '[==[x]=]' closes with one sign instead of two and gives
    /// nil.
    /// </summary>
    [Theory]
    // Literals, classes, predefined classes, any character.
    [InlineData("re.match('hello', \"'he' 'l'\")", "4")]
    [InlineData("re.match('hello', '\"hex\"')", "nil")]
    [InlineData("re.match('Abc9_', '[a-zA-Z]+')", "4")]
    [InlineData("re.match('b]', '[]a-c]+')", "3")]
    [InlineData("re.match('-a', '[a-]+'), re.match('a-x', '[^x]+')", "3 3")]
    [InlineData("re.match('A1_ ', '%w+'), re.match('A1_ ', '[_%w]+'), re.match('ab1', '%A+')", "3 4 nil")]
    [InlineData("re.match('\\n', '%nl'), re.match('  x', '%s* %alpha'), re.match('7f', '%x %xdigit')", "2 4 3")]
    [InlineData("re.match('abc', '...'), re.match('ab', '...')", "4 nil")]
    // Operators: sequence, choice, predicates, repetitions.
    [InlineData("re.match('ac', \"('ab' / 'a') 'c'\")", "3")]
    [InlineData("re.match('ab', \"&'a' 'ab'\"), re.match('ab', \"!'a' .\")", "3 nil")]
    [InlineData("re.match('aaa', \"'a'?\"), re.match('aaa', \"'a'*\"), re.match('', \"'a'+\")", "2 4 nil")]
    [InlineData("re.match('aaaa', \"'a'^2\"), re.match('aaaa', \"'a'^+3\"), re.match('aaaa', \"'a'^-3\")", "3 5 4")]
    [InlineData("re.match('ab', \"'a' -- a comment\\n 'b'\")", "3")]
    // Captures.
    [InlineData("re.match('hello world', '{%a+}')", "\"hello\"")]
    [InlineData("re.match('ab', \"'a' {}\")", "2")]
    [InlineData("re.match('a,b,c', \"{| {[^,]+} (',' {[^,]+})* |}\")", "{\"a\",\"b\",\"c\"}")]
    [InlineData("re.match('x=1', \"{| {:k: %a+ :} '=' {:v: %d+ :} |}\")", "{k=\"x\",v=\"1\"}")]
    [InlineData("re.match('ab', '{: {.} {.} :}')", "\"a\" \"b\"")]
    [InlineData("re.match('a-b', \"{~ ('-' -> '+' / .)* ~}\")", "\"a+b\"")]
    [InlineData("re.match('ab', '{.}* -> {}')", "{\"a\",\"b\"}")]
    [InlineData("re.match('ab', \"({.} {.}) -> '%2%1'\"), re.match('ab', '({.} {.}) -> 2')", "\"ba\" \"b\"")]
    [InlineData("re.match('[==[long]==]', \"'[' {:eq: '='* :} '[' (!(']' =eq ']') .)* ']' =eq ']'\")", "13")]
    [InlineData("re.match('[==[x]=]', \"'[' {:eq: '='* :} '[' (!(']' =eq ']') .)* ']' =eq ']'\")", "nil")]
    // Definitions: patterns, functions, tables, strings.
    [InlineData("re.compile('%num -> tonumber', defs):match('42')", "42")]
    [InlineData("re.compile('{%a} -> upper {%a} -> keys', defs):match('xa')", "\"X\" \"A\"")]
    [InlineData("re.compile('(%d -> tonumber (\\' \\' %d -> tonumber)*) ~> add', defs):match('1 2 3')", "6")]
    [InlineData("re.compile(\"%d -> tonumber (',' %d -> tonumber >> add)*\", defs):match('1,2,3')", "6")]
    [InlineData("re.compile('({.} => check)*', defs):match('xxy')", "\"x\" \"x\"")]
    [InlineData("re.compile('%num', { num = 'ab' }):match('abc')", "3")]
    // Grammars.
    [InlineData("re.match('(a(b))', \"S <- '(' ([^()] / S)* ')'\")", "7")]
    [InlineData("re.match('ab', \"S <- <A> 'b'  A <- 'a'\")", "3")]
    [InlineData("re.match('1+2+3', \"exp <- {| num ('+' num)* |}  num <- {%d}\")", "{\"1\",\"2\",\"3\"}")]
    [InlineData("re.match('aab', \"S <- 'x' / ( A <- 'a' A / 'b' )\")", "4")]
    // The other functions.
    [InlineData("re.find('the number 423 is odd', '[0-9]+')", "12 14")]
    [InlineData("re.find('abc', \"'x'\"), re.find('abc', \"'c'\", -1), re.find('abc', '')", "nil 3 1 0")]
    [InlineData("re.find('a1b2', '{%d}')", "2 2")]
    [InlineData("re.gsub('hello world', \"'o'\", '0')", "\"hell0 w0rld\"")]
    [InlineData("re.gsub('abc', '{.}', '%1%1')", "\"aabbcc\"")]
    [InlineData("re.gsub('a b', '{%a}', { a = 'A' })", "\"A b\"")]
    [InlineData("re.gsub('x1y22', '%d+', function(d) return '<' .. d .. '>' end)", "\"x<1>y<22>\"")]
    [InlineData("re.match('b', re.compile(\"'b'\"))", "2")]
    [InlineData("lpeg.type(re.compile(\"'x'\")), re.compile(\"'x'\") * 'y' ~= nil", "\"pattern\" true")]
    public void The_re_syntax_builds_the_patterns_it_names(string expressions, string expected) =>
        Assert.Equal(expected, _lpeg.Dump(expressions));

    /// <summary>
    /// The expected text only has to occur somewhere in the message, so a position prefix does not
    /// matter. The "local _ =" in front turns any expression into a valid Lua statement, which the
    /// row with arithmetic operators needs. In that row the left side builds without trouble; the
    /// error comes from re.gsub, which repeats its pattern, and an empty pattern cannot be
    /// repeated.
    /// </summary>
    [Theory]
    [InlineData("re.compile(\"'a\")", "pattern error near ''a'")]
    [InlineData("re.compile('(')", "pattern error near '('")]
    [InlineData("re.compile(\"'a' ) 'b' and a lot more text after it\")", "pattern error near ') 'b' and a lot more ...'")]
    [InlineData("re.compile(\"a <- 'x' a <- 'y'\")", "'a' already defined as a rule")]
    [InlineData("re.compile('%foo')", "name 'foo' undefined")]
    [InlineData("re.compile('x')", "rule 'x' used outside a grammar")]
    [InlineData("re.compile(\"'a' -> f\")", "undefined name: f")]
    [InlineData("re.compile(\"'a' => f\", { f = 1 })", "function expected")]
    [InlineData("re.compile(\"S <- 'a' T\")", "rule 'T' undefined in given grammar")]
    [InlineData("re.compile(\"S <- S 'a'\")", "rule 'S' may be left recursive")]
    [InlineData("re.compile(\"'a'*\") * 'x' / {} + re.gsub('x', '', 'y')", "loop body may accept empty string")]
    [InlineData("re.match(1, nil)", "bad argument #2 to 'match' (string expected, got nil)")]
    [InlineData("re.gsub('a', '.')", "invalid replacement value")]
    public void Bad_re_patterns_raise_errors(string expression, string expected) =>
        Assert.Contains(expected, _lpeg.Error("local _ = " + expression));

    [Fact]
    public void Definitions_are_read_through_their_metatable_and_updatelocale_keeps_the_classes()
    {
        // Dump takes expressions, so the statements sit in a function that is called on the spot.
        // The __index function answers each name with a pattern for that literal name, so here %a
        // means the letter 'a' rather than the class. The results are 2 for one read each of 'a'
        // and 'b', 3 for the match of 'ab', and 4 for 'a b' matched with the predefined classes
        // after updatelocale.
        Assert.Equal("2 3 4", _lpeg.Dump("""
            (function()
              local reads = 0
              local counting = setmetatable({}, { __index = function(_, k) reads = reads + 1; return lpeg.P(k) end })
              local p = re.compile('%a %b', counting)
              re.updatelocale()
              return reads, p:match('ab'), re.match('a b', '%a %s %a')
            end)()
            """));
    }
}
