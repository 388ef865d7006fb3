/*
 * Parses "re" pattern text by recursive descent over its bytes and returns the node tree for it.
 * Expression, Sequence, Prefix, Suffix and Primary call downwards from the loosest binding to the
 * tightest, and Primary goes back to Expression for bracketed parts; they all move one shared
 * cursor, _pos. NoMatch is caught inside the parser, which puts the cursor back, while
 * LuaBridgeException and LpegScriptError end the whole parse. Lua values the tree needs cross the
 * Lua stack into the value table and nodes hold only their keys, so the caller must push the tree
 * together with that same table.
 */
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Reads the "re" syntax into a pattern tree:
/// <code>
/// pattern    &lt;- exp !.
/// exp        &lt;- S (grammar / alternative)
/// alternative &lt;- seq ('/' S seq)*
/// seq        &lt;- prefix*                  (followed by '/', ')', '}', ':}', '~}', '|}', a definition or the end)
/// prefix     &lt;- '&amp;' S prefix / '!' S prefix / suffix
/// suffix     &lt;- primary S (([+*?] / '^' [+-]? num / '->' S (string / num / '{}' / name)
///                            / '=>' S name / '~>' S name / '>>' S name) S)*
/// primary    &lt;- '(' exp ')' / string / class / '%' name / '{:' (name ':')? exp ':}' / '=' name / '{}'
///               / '{~' exp '~}' / '{|' exp '|}' / '{' exp '}' / '.' / name !arrow / '&lt;' name '>'
/// grammar    &lt;- (name arrow exp)+
/// class      &lt;- '[' '^'? item (!']' item)* ']'      item &lt;- '%' name / . '-' [^]] / .
/// S          &lt;- (space / '--' [^\n]*)*            arrow &lt;- S '&lt;-'
/// </code>
/// Names after '%' come from the definitions table, then from the predefined classes; the names after the
/// arrows from the definitions table alone.
/// </summary>
internal sealed class ReParser
{
    private readonly LuaBridge _bridge;
    private readonly KLua _L;
    private readonly byte[] _source;
    private readonly int _definitions;
    private readonly LpegValueTable _values;
    /// <summary>
    /// Spans the whole pattern text, nested grammars included, so a rule and its calls, or a named
    /// group and its back reference, carry the same key.
    /// </summary>
    private readonly Dictionary<string, long> _nameKeys = [];
    /// <summary>
    /// Byte offset of the next unread byte. Lookahead and the NoMatch handlers move it back, so
    /// code that saves it must restore it before anything else reads.
    /// </summary>
    private int _pos;
    /// <summary>
    /// How many grammars are being read around the cursor. A count and not a flag, because the end
    /// of a nested grammar must leave the outer one in force.
    /// </summary>
    private int _grammarDepth;

    /// <param name="definitions">Stack slot of the definitions table, or 0.</param>
    public ReParser(LuaBridge bridge, KLua L, byte[] source, int definitions, LpegValueTable values)
    {
        (_bridge, _L, _source, _definitions, _values) = (bridge, L, source, definitions, values);
    }

    /// <summary>
    /// Good for one call per instance, since the cursor is not reset.
    /// </summary>
    public PatternNode Parse()
    {
        Spaces();
        PatternNode pattern;
        try
        {
            pattern = Expression();
        }
        catch (NoMatch)
        {
            // Only a grammar's definitions can fail outside a sequence.
            throw Error();
        }
        // A sequence also stops at closers such as ')', whether or not anything opened them. For
        // "'a')" Expression returns with the cursor on ')', and only this test refuses the text.
        if (_pos < _source.Length) throw Error();
        return pattern;
    }

    /// <summary>What does not read as the construct tried: as in the grammar above, the sequence around it ends
    /// before it, and the error names the place only if what follows cannot end a sequence.</summary>
    private sealed class NoMatch() : Exception("no match");

    /// <summary>
    /// Quotes the text at the cursor, so a caller must put _pos where the trouble starts before it
    /// calls this. With 20 bytes left or fewer all of them are shown, otherwise the first 21 and
    /// three dots.
    /// </summary>
    private LuaBridgeException Error()
    {
        var rest = _source.Length - _pos;
        var near = rest < 21 ? Text(_pos, rest) : Text(_pos, 21) + "...";
        return new LuaBridgeException($"pattern error near '{near}'");
    }

    private string Text(int from, int count) => System.Text.Encoding.UTF8.GetString(_source, from, count);

    // ---- lexical ----

    private bool AtEnd => _pos >= _source.Length;

    /// <summary>
    /// Gives -1 past the end, which equals no byte, so callers can compare the result without
    /// testing for the end first.
    /// </summary>
    private int Peek(int ahead = 0) => _pos + ahead < _source.Length ? _source[_pos + ahead] : -1;

    /// <summary>
    /// Compares bytes with chars one to one, which holds because the tokens passed in are ASCII.
    /// The cursor stays where it is.
    /// </summary>
    private bool Sees(string token)
    {
        if (_pos + token.Length > _source.Length) return false;
        for (var i = 0; i < token.Length; i++)
            if (_source[_pos + i] != token[i]) return false;
        return true;
    }

    /// <summary>
    /// Moves the cursor only on success, so a chain of calls tries one token after another at the
    /// same place. A token that begins another must be tried after the longer one.
    /// </summary>
    private bool Accept(string token)
    {
        if (!Sees(token)) return false;
        _pos += token.Length;
        return true;
    }

    private void Expect(string token)
    {
        if (!Accept(token)) throw new NoMatch();
    }

    /// <summary>
    /// A comment stops before its newline, which the next turn of the loop then takes as a space; a
    /// comment on the last line simply runs to the end.
    /// </summary>
    private void Spaces()
    {
        while (!AtEnd)
        {
            if (Peek() is ' ' or '\f' or '\n' or '\r' or '\t' or '\v') _pos++;
            else if (Sees("--"))
                while (!AtEnd && Peek() != '\n') _pos++;
            else return;
        }
    }

    private static bool IsNameStart(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '_';

    private static bool IsNameChar(int c) => IsNameStart(c) || c is >= '0' and <= '9';

    private string Name()
    {
        if (!IsNameStart(Peek())) throw new NoMatch();
        var start = _pos;
        while (IsNameChar(Peek())) _pos++;
        return Text(start, _pos - start);
    }

    private long Number()
    {
        // A missing number is NoMatch, so "p^x" gives up the suffix and the error then points at
        // '^'.
        if (Peek() is < '0' or > '9') throw new NoMatch();
        long n = 0;
        while (Peek() is >= '0' and <= '9')
        {
            // Holds at int.MaxValue instead of overflowing: 99999999999 reads as 2147483647. With
            // n capped on each turn, n * 10 + 9 fits a long easily, and every digit is still
            // consumed.
            n = Math.Min(n * 10 + (Peek() - '0'), int.MaxValue);
            _pos++;
        }
        return n;
    }

    /// <summary>Whether a definition (<c>name &lt;-</c>) starts here.</summary>
    private bool AtDefinition()
    {
        if (!IsNameStart(Peek())) return false;
        var start = _pos;
        Name();
        Spaces();
        var arrow = Sees("<-");
        // Pure lookahead: the cursor goes back whatever was found. It tells the name in "b <-
        // 'x'", which opens the next rule, from the b in "a b", which is a call.
        _pos = start;
        return arrow;
    }

    private bool AtString => Peek() is '\'' or '"';

    /// <summary>
    /// There are no escapes: the text runs to the next quote of the same kind, so a string holding
    /// one kind must be written in the other.
    /// </summary>
    private byte[] QuotedString()
    {
        var quote = _source[_pos++];
        var start = _pos;
        while (!AtEnd && Peek() != quote) _pos++;
        if (AtEnd) throw new NoMatch();
        // The range end is read before the increment, so the slice leaves out the closing quote
        // while the cursor moves past it.
        return _source[start.._pos++];
    }

    // ---- syntax ----

    private PatternNode Expression()
    {
        Spaces();
        // Must come before Sequence, which takes a name followed by an arrow as its end and would
        // return an empty pattern.
        if (AtDefinition()) return Grammar();
        var pattern = Sequence();
        while (Accept("/"))
        {
            Spaces();
            // An alternative may be empty: "'a' /" becomes a choice of 'a' or the empty match.
            pattern = PatternBuild.Choice(pattern, Sequence());
        }
        return pattern;
    }

    /// <summary>
    /// Joins prefixes until something that cannot start one, beginning with True so that no parts
    /// at all still give a pattern.
    /// </summary>
    private PatternNode Sequence()
    {
        var pattern = PatternNode.True;
        while (StartsPrefix())
        {
            var start = _pos;
            try
            {
                pattern = PatternBuild.Sequence(pattern, Prefix());
            }
            catch (NoMatch)
            {
                // Back to the start of the failed prefix. Nothing that starts a prefix can also
                // end a sequence, so the test below then fails and the error names this place:
                // "('a'" reports from its '(' and not from the end, where the ')' was missed.
                _pos = start;
                break;
            }
        }
        // The start of a definition counts as an end, because rules follow each other with no
        // separator between them.
        var follows = AtEnd || Peek() is '/' or ')' or '}' || Sees(":}") || Sees("~}") || Sees("|}") || AtDefinition();
        if (!follows) throw Error();
        return pattern;
    }

    private bool StartsPrefix()
    {
        var c = Peek();
        if (c is '&' or '!' or '(' or '\'' or '"' or '[' or '%' or '=' or '.' or '<' or '{') return true;
        // Without the lookahead the name of the next rule would be read as a call at the end of
        // this rule's body.
        return IsNameStart(c) && !AtDefinition();
    }

    private PatternNode Prefix()
    {
        if (Accept("&"))
        {
            Spaces();
            // Recurses on Prefix, so operators stack up, and a suffix binds tighter than either of
            // them: "!'a'*" is the negation of the repetition, not a repeated negation.
            return PatternBuild.And(Prefix());
        }
        if (Accept("!"))
        {
            Spaces();
            return PatternBuild.Not(Prefix());
        }
        return Suffix();
    }

    /// <summary>
    /// Suffixes apply from left to right, each to the result so far: "'a'* -&gt; {}" makes a table
    /// capture over the whole repetition.
    /// </summary>
    private PatternNode Suffix()
    {
        var pattern = Primary();
        Spaces();
        while (true)
        {
            var start = _pos;
            try
            {
                if (!SuffixOperator(ref pattern)) return pattern;
            }
            catch (NoMatch)
            {
                // The pattern is still the one before this operator, since SuffixOperator assigns
                // it only after its operand was read. The operator stays unread, and Sequence
                // reports it.
                _pos = start;
                return pattern;
            }
            Spaces();
        }
    }

    /// <summary>Applies the suffix operator here to <paramref name="pattern"/>; false when there is none.</summary>
    private bool SuffixOperator(ref PatternNode pattern)
    {
        // The counts follow lpeg's p^n: n or more repetitions from zero up, at most -n below zero.
        // So '+' is 1, '*' is 0 and '?' is -1.
        if (Accept("+")) pattern = PatternBuild.Repeat(pattern, 1);
        else if (Accept("*")) pattern = PatternBuild.Repeat(pattern, 0);
        else if (Accept("?")) pattern = PatternBuild.Repeat(pattern, -1);
        else if (Accept("^")) pattern = Power(pattern);
        else if (Accept("->"))
        {
            Spaces();
            pattern = Arrow(pattern);
        }
        else if (Accept("=>")) pattern = WithDefinition(pattern, "Cmt", (p, key) => new RunTimeNode(p, key));
        else if (Accept("~>")) pattern = WithDefinition(pattern, "Cf", (p, key) => new CaptureNode(CaptureKind.Fold, p, key));
        else if (Accept(">>")) pattern = WithDefinition(pattern, "mod", (p, key) => new CaptureNode(CaptureKind.Accumulator, p, key));
        else return false;
        return true;
    }

    private PatternNode Power(PatternNode pattern)
    {
        // "^+3" means three or more and "^-3" at most three; the sign must touch both the '^' and
        // the digits.
        if (Accept("+")) return PatternBuild.Repeat(pattern, Number());
        if (Accept("-")) return PatternBuild.Repeat(pattern, -Number());
        // p^n: exactly n.
        var n = Number();
        // The limit guards the loop below, which adds one part per repetition. The signed forms
        // above pass only a count to Repeat.
        if (n > 100_000) throw new LuaBridgeException("pattern too big");
        var result = PatternNode.True;
        // The same node is put in n times, which is allowed because nodes never change. "^0" runs
        // no turn and gives True, dropping the pattern.
        for (var i = 0; i < n; i++) result = PatternBuild.Sequence(result, pattern);
        return result;
    }

    private PatternNode Arrow(PatternNode pattern)
    {
        if (AtString) return new CaptureNode(CaptureKind.String, pattern, text: QuotedString());
        // A large number is cut to 32767 and not refused. Zero is accepted too: "p -> 0" is lpeg's
        // p / 0, which yields no values.
        if (Peek() is >= '0' and <= '9') return new CaptureNode(CaptureKind.Number, pattern, arg: (int)Math.Min(Number(), short.MaxValue));
        if (Accept("{}")) return new CaptureNode(CaptureKind.Table, pattern);
        PushDefinition(Name(), required: true);
        // The definition is on top of the stack and Replacement takes it by its slot, so it may be
        // popped only afterwards.
        var result = LpegModule.Replacement(_L, pattern, _L.GetTop(), _values);
        _L.Pop(1);
        return result;
    }

    /// <summary><c>p => name</c> and its kin: a function from the definitions.</summary>
    private PatternNode WithDefinition(PatternNode pattern, string function, Func<PatternNode, long, PatternNode> make)
    {
        Spaces();
        PushDefinition(Name(), required: true);
        // The type is tested before a key is made, so a definition that is no function is reported
        // under the name of the operation instead of surfacing in a match.
        LpegLuaHelpers.CheckFunction(_L, _L.GetTop(), function);
        var result = make(pattern, _values.Add(_L.GetTop()));
        _L.Pop(1);
        return result;
    }

    /// <summary>
    /// Reads one operand. The opening braces are tried with the two-byte forms "{:", "{}", "{~" and
    /// "{|" before the plain "{", which would otherwise take the first byte of each of them.
    /// </summary>
    private PatternNode Primary()
    {
        if (Accept("("))
        {
            var inner = Expression();
            Expect(")");
            return inner;
        }
        if (AtString) return PatternBuild.Literal(QuotedString());
        if (Accept("[")) return Class();
        if (Accept("%")) return Defined(Name());
        if (Accept("{:"))
        {
            long groupName = 0;
            var start = _pos;
            if (IsNameStart(Peek()))
            {
                var name = Name();
                // Only a colon right after the name makes it the group's name, as in "{:year: %d+
                // :}". In "{:year :}" the cursor goes back and year is read as a rule call in an
                // unnamed group, with key 0.
                if (Accept(":")) groupName = NameKey(name);
                else _pos = start;
            }
            var body = Expression();
            Expect(":}");
            return new CaptureNode(CaptureKind.Group, body, groupName);
        }
        if (Accept("="))
        {
            // The same text again that the named group captured.
            var reference = new CaptureNode(CaptureKind.Backref, PatternNode.True, NameKey(Name()));
            return new RunTimeNode(reference, 0);
        }
        if (Accept("{}")) return new CaptureNode(CaptureKind.Position, PatternNode.True);
        if (Accept("{~")) return Enclosed(CaptureKind.Subst, "~}");
        if (Accept("{|")) return Enclosed(CaptureKind.Table, "|}");
        if (Accept("{")) return Enclosed(CaptureKind.Simple, "}");
        if (Accept(".")) return PatternNode.AnyChar;
        if (Accept("<"))
        {
            var name = Name();
            Expect(">");
            return Rule(name);
        }
        // StartsPrefix has already ruled out definitions for a plain name, but the operand of '&'
        // or '!' gets here without that test.
        if (IsNameStart(Peek()) && !AtDefinition()) return Rule(Name());
        throw new NoMatch();
    }

    private PatternNode Enclosed(CaptureKind kind, string close)
    {
        var body = Expression();
        Expect(close);
        return new CaptureNode(kind, body);
    }

    private PatternNode Rule(string name)
    {
        // A LuaBridgeException and not NoMatch, so the message names the rule instead of becoming
        // a general error about the place.
        if (_grammarDepth == 0) throw new LuaBridgeException($"rule '{name}' used outside a grammar");
        // The call stays open because its rule may be defined further down; LpegGrammar.Build
        // binds it once all the bodies are read.
        return new OpenCallNode(NameKey(name));
    }

    /// <summary>The value key of <paramref name="name"/> as a Lua string, one per name.</summary>
    private long NameKey(string name)
    {
        if (_nameKeys.TryGetValue(name, out var key)) return key;
        _L.PushString(name);
        key = _values.Add(_L.GetTop());
        _L.Pop(1);
        return _nameKeys[name] = key;
    }

    private PatternNode Class()
    {
        var complement = Accept("^");
        // The first item is read before any test for ']', so a bracket in first place is an
        // ordinary member: "[]a]" holds ']' and 'a'.
        var pattern = ClassItem();
        while (!Sees("]"))
        {
            // At the end of the text Sees is false for ever, so this is what stops an unclosed
            // class.
            if (AtEnd) throw new NoMatch();
            pattern = PatternBuild.Choice(pattern, ClassItem());
        }
        _pos++;
        // A subtraction and not a set complement, because an item may be a definition and so more
        // than a plain set.
        return complement ? PatternBuild.Difference(PatternNode.AnyChar, pattern) : pattern;
    }

    private PatternNode ClassItem()
    {
        if (AtEnd) throw new NoMatch();
        // A '%' with no name after it is an ordinary member of the class.
        if (Peek() == '%' && IsNameStart(Peek(1)))
        {
            _pos++;
            return Defined(Name());
        }
        var c = _source[_pos++];
        // A '-' just before ']' stands for itself: "[a-z]" is one range, while "[a-]" holds 'a'
        // and '-'. Items are single bytes, so a character of several UTF-8 bytes adds each of its
        // bytes separately.
        if (Peek() == '-' && Peek(1) is not (-1 or ']'))
        {
            var to = _source[_pos + 1];
            _pos += 2;
            return PatternBuild.Set(LpegCharSet.Range(c, to));
        }
        return PatternBuild.Set(LpegCharSet.Of(c));
    }

    /// <summary><c>%name</c>: a definition, else a predefined class.</summary>
    private PatternNode Defined(string name)
    {
        // Definitions come first, so a script can replace a predefined class such as %d.
        // PushDefinition leaves one value in either case, and both paths pop it.
        if (PushDefinition(name, required: false))
        {
            var node = LpegPatterns.ToNode(_L, _L.GetTop(), _values, "compile", 2);
            _L.Pop(1);
            return node;
        }
        _L.Pop(1);
        return PredefinedClass(name) is { } set ? PatternBuild.Set(set) : throw new LuaBridgeException($"name '{name}' undefined");
    }

    /// <summary>Pushes <c>definitions[name]</c>; false (with nil or false pushed) when it is not there, which
    /// is an error when <paramref name="required"/>.</summary>
    private bool PushDefinition(string name, bool required)
    {
        // With no definitions table every lookup gives nil, so '%' names fall through to the
        // predefined classes and required names fail.
        if (_definitions == 0 || _L.Type(_definitions) != LuaType.Table)
            _L.PushNil();
        else if (_L.GetMetaTable(_definitions))
        {
            // A definitions table of a script's class answers through its __index.
            _L.Pop(1);
            // An __index function is script code and may raise, so the lookup runs as a protected
            // call with the table and the name as its two arguments. The raw read below can call
            // no script code.
            LpegLuaHelpers.PushGetTable(_L);
            _L.PushCopy(_definitions);
            _L.PushString(name);
            // The script's own error goes on: ReModule catches this exception and hands the error
            // back to Lua as it was.
            if (_bridge.RunProtected(_L, 2, 1, 0) != LuaStatus.OK) throw new LpegScriptError();
        }
        else
        {
            _L.PushString(name);
            _L.RawGet(_definitions);
        }
        // Goes by Lua truth, so a definition set to false counts as missing.
        if (_L.ToBoolean(-1)) return true;
        if (required) throw new LuaBridgeException($"undefined name: {name}");
        return false;
    }

    /// <summary>
    /// Tries "nl", then the full class names, then single letters; null means that the name is
    /// unknown. "%d" gives the digits and "%D" every byte that is no digit.
    /// </summary>
    private static LpegCharSet? PredefinedClass(string name)
    {
        if (name == "nl") return LpegCharSet.Of((byte)'\n');
        foreach (var (className, localeClass) in LpegCharSet.LocaleClasses)
            if (className == name) return localeClass;
        if (name.Length != 1) return null;
        LpegCharSet? letter = char.ToLowerInvariant(name[0]) switch
        {
            'a' => LpegCharSet.Alpha,
            'c' => LpegCharSet.Control,
            'd' => LpegCharSet.Digit,
            'g' => LpegCharSet.Graph,
            'l' => LpegCharSet.Lower,
            'p' => LpegCharSet.Punct,
            's' => LpegCharSet.Space,
            'u' => LpegCharSet.Upper,
            'w' => LpegCharSet.Alnum,
            'x' => LpegCharSet.HexDigit,
            _ => null,
        };
        // An upper-case letter is the complement of its class.
        return letter is { } set && char.IsUpper(name[0]) ? set.Complement() : letter;
    }

    /// <summary>
    /// Called only where AtDefinition holds, so the first name and arrow are known to be there.
    /// </summary>
    private PatternNode Grammar()
    {
        // Each grammar being read holds its table of rule positions on the stack.
        if (!_L.CheckStack(8)) throw new LuaBridgeException("pattern too complex");
        // Raised before any body is read, since Rule refuses names while it is zero.
        _grammarDepth++;
        _L.NewTable();
        // An absolute slot, which stays right while the bodies push and pop above it.
        var positions = _L.GetTop();
        var rules = new List<(long Key, PatternNode Body)>();
        do
        {
            var name = Name();
            Spaces();
            Expect("<-");
            var key = NameKey(name);
            _L.PushString(name);
            // Catches a second definition of a name in this grammar only: a nested grammar has its
            // own table and may use the name again.
            if (_L.RawGet(positions) != LuaType.Nil) throw new LuaBridgeException($"'{name}' already defined as a rule");
            _L.Pop(1);
            _L.PushString(name);
            // The position counts from 0 and is the index the rule gets in the list below, so the
            // first rule, where matching starts, has 0.
            _L.PushInteger(rules.Count);
            _L.RawSet(positions);
            // The body ends where the next definition starts, which the loop condition then sees.
            rules.Add((key, Expression()));
        } while (AtDefinition());
        var grammar = LpegGrammar.Build(_L, _values, rules, positions);
        // Removed by slot, not popped, which leaves whatever lies above the table in place.
        _L.Remove(positions);
        _grammarDepth--;
        return grammar;
    }
}
