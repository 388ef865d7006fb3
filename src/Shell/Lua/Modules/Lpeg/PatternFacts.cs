using System.Runtime.CompilerServices;

namespace Halyard;

/// <summary>
/// What can be known of a pattern before matching: whether it can match the empty string or never fails,
/// whether it can fail only on its first character, its fixed length, the characters it can start with. The
/// constructors check loops and look-behinds with these, and the compiler picks cheaper code with them. Calls
/// read what the grammar worked out for their rule, so none of these walks loops on a recursive grammar.
/// </summary>
internal static class PatternFacts
{
    /// <summary>Rules may follow each other this deep in a walk; a deeper pattern is refused, not a crashed stack.</summary>
    public static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LuaBridgeException("pattern too complex");
    }

    public static bool Nullable(PatternNode node)
    {
        EnsureStack();
        switch (node)
        {
            case TrueNode or RepNode or NotNode or AndNode or BehindNode:
                return true;
            case SeqNode seq:
                foreach (var item in seq.Items)
                    if (!Nullable(item)) return false;
                return true;
            case ChoiceNode choice:
                foreach (var item in choice.Items)
                    if (Nullable(item)) return true;
                return false;
            case CaptureNode capture:
                return Nullable(capture.Body);
            case RunTimeNode runTime:
                return Nullable(runTime.Body);
            case CallNode call:
                return call.Rule.Nullable;
            case GrammarNode grammar:
                return grammar.Rules[0].Nullable;
            default:
                // Characters, false, and calls not yet bound (the grammar checks its loops itself).
                return false;
        }
    }

    public static bool NoFail(PatternNode node)
    {
        EnsureStack();
        switch (node)
        {
            case TrueNode or RepNode:
                return true;
            case AndNode and:
                return NoFail(and.Body);
            case SeqNode seq:
                foreach (var item in seq.Items)
                    if (!NoFail(item)) return false;
                return true;
            case ChoiceNode choice:
                foreach (var item in choice.Items)
                    if (NoFail(item)) return true;
                return false;
            case CaptureNode capture:
                return NoFail(capture.Body);
            case CallNode call:
                return call.Rule.NoFail;
            case GrammarNode grammar:
                return grammar.Rules[0].NoFail;
            default:
                return false;
        }
    }

    /// <summary>Whether the pattern can fail only on its first character, so that a test of that character
    /// can stand in for a backtrack entry.</summary>
    public static bool HeadFail(PatternNode node)
    {
        EnsureStack();
        switch (node)
        {
            case SetNode or FalseNode:
                return true;
            case CaptureNode capture:
                return HeadFail(capture.Body);
            case AndNode and:
                return HeadFail(and.Body);
            case CallNode call:
                return HeadFail(call.Rule.Body);
            case GrammarNode grammar:
                return HeadFail(grammar.Rules[0].Body);
            case SeqNode seq:
                for (var i = 1; i < seq.Items.Length; i++)
                    if (!NoFail(seq.Items[i])) return false;
                return HeadFail(seq.Items[0]);
            case ChoiceNode choice:
                foreach (var item in choice.Items)
                    if (!HeadFail(item)) return false;
                return true;
            default:
                return false;
        }
    }

    public static bool ToCharSet(PatternNode node, out LpegCharSet set)
    {
        if (node is SetNode s)
        {
            set = s.Set;
            return true;
        }
        set = default;
        return false;
    }

    /// <summary>The length every match of the pattern has, or -1.</summary>
    public static int FixedLength(PatternNode node)
    {
        EnsureStack();
        switch (node)
        {
            case SetNode:
                return 1;
            case AnyNode any:
                return any.Count;
            case UtfRangeNode utf:
                return Utf8Length(utf.From) == Utf8Length(utf.To) ? Utf8Length(utf.From) : -1;
            case TrueNode or FalseNode or NotNode or AndNode or BehindNode:
                return 0;
            case CaptureNode capture:
                return FixedLength(capture.Body);
            case GrammarNode grammar:
                return FollowRule(grammar.Rules[0], FixedLength, -1);
            case CallNode call:
                return FollowRule(call.Rule, FixedLength, -1);
            case SeqNode seq:
                var sum = 0L;
                foreach (var item in seq.Items)
                {
                    var n = FixedLength(item);
                    if (n < 0) return -1;
                    sum += n;
                }
                return sum > int.MaxValue ? -1 : (int)sum;
            case ChoiceNode choice:
                var first = FixedLength(choice.Items[0]);
                if (first < 0) return -1;
                for (var i = 1; i < choice.Items.Length; i++)
                    if (FixedLength(choice.Items[i]) != first) return -1;
                return first;
            default:
                // Repetitions, match-time captures, open calls.
                return -1;
        }
    }

    public static bool HasCaptures(PatternNode node)
    {
        EnsureStack();
        switch (node)
        {
            case CaptureNode or RunTimeNode:
                return true;
            case CallNode call:
                return FollowRule(call.Rule, HasCaptures, false);
            case GrammarNode grammar:
                return FollowRule(grammar.Rules[0], HasCaptures, false);
            case SeqNode seq:
                return seq.Items.Any(HasCaptures);
            case ChoiceNode choice:
                return choice.Items.Any(HasCaptures);
            case RepNode rep:
                return HasCaptures(rep.Body);
            case NotNode not:
                return HasCaptures(not.Body);
            case AndNode and:
                return HasCaptures(and.Body);
            case BehindNode behind:
                return HasCaptures(behind.Body);
            default:
                return false;
        }
    }

    /// <summary>A walk into a rule's body that a recursive grammar would bring back to it: the second visit
    /// answers <paramref name="whenRecursive"/>.</summary>
    private static T FollowRule<T>(LpegRule rule, Func<PatternNode, T> walk, T whenRecursive)
    {
        if (rule.Visiting) return whenRecursive;
        rule.Visiting = true;
        try
        {
            return walk(rule.Body);
        }
        finally
        {
            rule.Visiting = false;
        }
    }

    public const int MayBeEmpty = 1;
    public const int HasMatchTime = 2;

    /// <summary>
    /// The characters a match can start with, given the characters <paramref name="follow"/> that can come after
    /// the pattern. Returns 0 when the pattern cannot match without one of those characters, so a test of them
    /// may be put before it; otherwise <see cref="MayBeEmpty"/>, or with <see cref="HasMatchTime"/> when a
    /// match-time capture may move the position in ways no set tells.
    /// </summary>
    public static int First(PatternNode node, LpegCharSet follow, out LpegCharSet first)
    {
        EnsureStack();
        switch (node)
        {
            case SetNode set:
                first = set.Set;
                return 0;
            case AnyNode:
                first = LpegCharSet.Full;
                return 0;
            case FalseNode:
                first = LpegCharSet.Empty;
                return 0;
            case UtfRangeNode utf:
                first = LpegCharSet.Range(Utf8FirstByte(utf.From), Utf8FirstByte(utf.To));
                return 0;
            case TrueNode:
                first = follow;
                return MayBeEmpty;
            case ChoiceNode choice:
                {
                    var e = 0;
                    first = LpegCharSet.Empty;
                    foreach (var item in choice.Items)
                    {
                        e |= First(item, follow, out var set);
                        first = first.Union(set);
                    }
                    return e;
                }
            case SeqNode seq:
                return FirstOfSequence(seq.Items, follow, out first);
            case RepNode rep:
                First(rep.Body, follow, out first);
                first = first.Union(follow);
                return MayBeEmpty;
            case CaptureNode capture:
                return First(capture.Body, follow, out first);
            case GrammarNode grammar:
                return First(grammar.Rules[0].Body, follow, out first);
            case CallNode call:
                return First(call.Rule.Body, follow, out first);
            case RunTimeNode runTime:
                // The function may move anywhere: nothing after it tells what comes first.
                return First(runTime.Body, LpegCharSet.Full, out first) != 0 ? HasMatchTime : 0;
            case AndNode and:
                {
                    var e = First(and.Body, follow, out first);
                    first = first.Intersect(follow);
                    return e;
                }
            case NotNode not when ToCharSet(not.Body, out var excluded):
                first = excluded.Complement();
                return MayBeEmpty;
            case NotNode or BehindNode:
                {
                    // They tell nothing of what comes next; the walk only looks for match-time captures.
                    var e = First(node is NotNode not ? not.Body : ((BehindNode)node).Body, follow, out _);
                    first = follow;
                    return e | MayBeEmpty;
                }
            default:
                first = LpegCharSet.Full;
                return MayBeEmpty;
        }
    }

    private static int FirstOfSequence(PatternNode[] items, LpegCharSet follow, out LpegCharSet first)
    {
        // FIRST(p1 p2, follow) = FIRST(p1, FIRST(p2, follow)) while p1 can match empty; a part that cannot
        // ends the walk there, whatever follows it.
        var stop = Array.FindIndex(items, item => !Nullable(item));
        int e;
        int from;
        if (stop >= 0)
        {
            e = First(items[stop], LpegCharSet.Full, out first);
            from = stop - 1;
        }
        else
        {
            e = First(items[^1], follow, out first);
            from = items.Length - 2;
        }
        for (var i = from; i >= 0; i--)
        {
            var e1 = First(items[i], first, out var set);
            first = set;
            e = e1 == 0 ? 0 : ((e1 | e) & HasMatchTime) != 0 ? HasMatchTime : e;
        }
        return e;
    }

    public static int Utf8Length(int codePoint) => codePoint switch
    {
        < 0x80 => 1,
        < 0x800 => 2,
        < 0x10000 => 3,
        < 0x200000 => 4,
        < 0x4000000 => 5,
        _ => 6,
    };

    /// <summary>The first byte of the code point's UTF-8 form (up to six bytes, as Lua's own utf8 library has it).</summary>
    public static int Utf8FirstByte(int codePoint)
    {
        var length = Utf8Length(codePoint);
        if (length == 1) return codePoint;
        var lead = (0xFF << (8 - length)) & 0xFF;
        return lead | (codePoint >> (6 * (length - 1)));
    }
}
