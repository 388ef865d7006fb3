namespace Halyard;

/// <summary>
/// The pattern constructors that do not touch Lua: the operators and the simplifications they make (two sets
/// joined by a choice are one set; true and false fall away where they change nothing), and the checks that
/// refuse a pattern before anything matches with it.
/// </summary>
internal static class PatternBuild
{
    /// <summary>The longest pattern a look-behind takes.</summary>
    public const int MaxBehind = 255;

    public static PatternNode Literal(ReadOnlySpan<byte> text)
    {
        if (text.Length == 0) return PatternNode.True;
        if (text.Length == 1) return new SetNode(LpegCharSet.Of(text[0]));
        var items = new PatternNode[text.Length];
        for (var i = 0; i < text.Length; i++) items[i] = new SetNode(LpegCharSet.Of(text[i]));
        return new SeqNode(items);
    }

    /// <summary>n bytes exactly; -n: fewer than n bytes left.</summary>
    public static PatternNode Count(long n)
    {
        if (n == 0) return PatternNode.True;
        if (n < 0) return new NotNode(Count(n == long.MinValue ? long.MaxValue : -n));
        if (n == 1) return PatternNode.AnyChar;
        // No subject is that long: the pattern fails as it would.
        return new AnyNode((int)Math.Min(n, int.MaxValue));
    }

    public static PatternNode Set(LpegCharSet set) => new SetNode(set);

    public static PatternNode Sequence(PatternNode a, PatternNode b)
    {
        if (a is FalseNode || b is TrueNode) return a;
        if (a is TrueNode) return b;
        return new SeqNode([.. Parts<SeqNode>(a), .. Parts<SeqNode>(b)]);
    }

    public static PatternNode Choice(PatternNode a, PatternNode b)
    {
        if (PatternFacts.ToCharSet(a, out var setA) && PatternFacts.ToCharSet(b, out var setB)) return new SetNode(setA.Union(setB));
        // Past an alternative that never fails nothing is tried. Of a choice, only its last alternative is
        // asked: the ones before it were asked when it was built, and a long loop of p = p + x stays linear.
        if (b is FalseNode || PatternFacts.NoFail(a is ChoiceNode built ? built.Items[^1] : a)) return a;
        if (a is FalseNode) return b;
        var first = Parts<ChoiceNode>(a);
        var second = Parts<ChoiceNode>(b);
        // Neighbouring sets are one set whatever comes around them.
        if (first[^1] is SetNode last && second[0] is SetNode next)
            return Rebuild([.. first[..^1], new SetNode(last.Set.Union(next.Set)), .. second[1..]]);
        return new ChoiceNode([.. first, .. second]);
    }

    private static PatternNode Rebuild(PatternNode[] alternatives) => alternatives.Length == 1 ? alternatives[0] : new ChoiceNode(alternatives);

    private static PatternNode[] Parts<T>(PatternNode node) where T : PatternNode => node switch
    {
        SeqNode seq when typeof(T) == typeof(SeqNode) => seq.Items,
        ChoiceNode choice when typeof(T) == typeof(ChoiceNode) => choice.Items,
        _ => [node],
    };

    /// <summary><c>a - b</c>: b must not match here, then a.</summary>
    public static PatternNode Difference(PatternNode a, PatternNode b)
    {
        if (PatternFacts.ToCharSet(a, out var setA) && PatternFacts.ToCharSet(b, out var setB)) return new SetNode(setA.Minus(setB));
        return Sequence(new NotNode(b), a);
    }

    public static PatternNode Not(PatternNode p) => new NotNode(p);

    public static PatternNode And(PatternNode p) => new AndNode(p);

    /// <summary><c>p^n</c>: at least n repetitions, or with a negative n at most -n.</summary>
    public static PatternNode Repeat(PatternNode p, long n)
    {
        if (n >= 0)
        {
            if (PatternFacts.Nullable(p)) throw new LuaBridgeException("loop body may accept empty string");
            if (n > 100_000) throw new LuaBridgeException("pattern too big");
            var items = new PatternNode[n + 1];
            Array.Fill(items, p, 0, (int)n);
            items[n] = new RepNode(p);
            return n == 0 ? items[0] : new SeqNode(items);
        }
        if (n < -100_000) throw new LuaBridgeException("pattern too big");
        // (p (p (p)?)?)?
        PatternNode result = new ChoiceNode([p, PatternNode.True]);
        for (var i = -1; i > n; i--) result = new ChoiceNode([Sequence(p, result), PatternNode.True]);
        return result;
    }

    public static PatternNode Behind(PatternNode p)
    {
        var length = PatternFacts.FixedLength(p);
        if (length < 0) throw new LuaBridgeException("bad argument #1 to 'B' (pattern may not have fixed length)");
        if (PatternFacts.HasCaptures(p)) throw new LuaBridgeException("bad argument #1 to 'B' (pattern has captures)");
        if (length > MaxBehind) throw new LuaBridgeException("bad argument #1 to 'B' (pattern too long to look behind)");
        return new BehindNode(p, length);
    }

    /// <summary>One UTF-8 code point in [from, to].</summary>
    public static PatternNode UtfRange(long from, long to)
    {
        if (from < 0 || from > to) throw new LuaBridgeException("bad argument #1 to 'utfR' (empty range)");
        if (to > int.MaxValue) throw new LuaBridgeException("bad argument #2 to 'utfR' (invalid code point)");
        return to <= 0x7F ? new SetNode(LpegCharSet.Range((int)from, (int)to)) : new UtfRangeNode((int)from, (int)to);
    }
}
