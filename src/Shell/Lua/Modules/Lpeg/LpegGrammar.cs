using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Grammars: a table of rules, its first element the initial rule or its name. The open calls (<c>V</c>) in
/// the rules are bound to the rules here, and the grammar is checked before any match: a call of a rule
/// that is not there, a rule that may call itself without consuming input, a loop that may not advance.
/// </summary>
internal static class LpegGrammar
{
    public const int MaxRules = 1000;

    public static PatternNode FromTable(KLua L, int table, LpegValueTable values)
    {
        // What reading the table pushes at most, wherever it is called from (a definition in "re" too).
        if (!L.CheckStack(16)) throw new LuaBridgeException("pattern too complex");
        var top = L.GetTop();
        // Rule keys to their index, for binding the calls.
        L.NewTable();
        var positions = L.GetTop();
        var rules = new List<(long Key, PatternNode Body)>();

        L.RawGetInteger(table, 1);
        int initialName;
        if (L.Type(-1) is LuaType.String or LuaType.Number)
        {
            initialName = L.GetTop();
            L.PushCopy(-1);
            L.RawGet(table);
        }
        else
        {
            L.PushInteger(1);
            L.Insert(-2);
            initialName = L.GetTop() - 1;
        }
        if (LpegPatterns.TryGet(L, -1) is null)
        {
            if (L.IsNil(-1)) throw new LuaBridgeException("grammar has no initial rule");
            throw new LuaBridgeException($"initial rule '{LpegLuaHelpers.Describe(L, initialName)}' is not a pattern");
        }
        AddRule(L, values, rules, positions, initialName, L.GetTop());
        L.Pop(1);

        L.PushNil();
        while (L.Next(table))
        {
            var isInitial = (L.Type(-2) == LuaType.Number && L.ToNumber(-2) == 1) || L.RawEqual(-2, initialName);
            if (!isInitial)
            {
                if (LpegPatterns.TryGet(L, -1) is null)
                    throw new LuaBridgeException($"rule '{LpegLuaHelpers.Describe(L, -2)}' is not a pattern");
                if (rules.Count == MaxRules) throw new LuaBridgeException("grammar has too many rules");
                AddRule(L, values, rules, positions, L.GetTop() - 1, L.GetTop());
            }
            L.Pop(1);
        }
        var grammar = Build(L, values, rules, positions);
        L.SetTop(top);
        return grammar;
    }

    private static void AddRule(KLua L, LpegValueTable values, List<(long, PatternNode)> rules, int positions, int key, int pattern)
    {
        values.Include(pattern);
        L.PushCopy(key);
        L.PushInteger(rules.Count);
        L.RawSet(positions);
        rules.Add((values.Add(key), LpegPatterns.TryGet(L, pattern)!.Tree));
    }

    /// <summary>
    /// The grammar of <paramref name="rules"/> (the initial one first), whose open calls name rules by the keys
    /// of the table at <paramref name="positions"/> (rule key to index). The rule bodies' values must already be
    /// in <paramref name="values"/>.
    /// </summary>
    public static GrammarNode Build(KLua L, LpegValueTable values, IReadOnlyList<(long Key, PatternNode Body)> source, int positions)
    {
        var rules = new LpegRule[source.Count];
        for (var i = 0; i < rules.Length; i++) rules[i] = new LpegRule(source[i].Key, i);
        var bound = new Dictionary<long, LpegRule>();
        for (var i = 0; i < rules.Length; i++)
            rules[i].Body = Bind(source[i].Body, key => bound.TryGetValue(key, out var rule) ? rule : bound[key] = Find(L, values, rules, positions, key));
        var grammar = new GrammarNode(rules);
        WorkOutRules(rules);
        Verify(L, values, rules);
        return grammar;
    }

    private static LpegRule Find(KLua L, LpegValueTable values, LpegRule[] rules, int positions, long key)
    {
        values.Push(key);
        L.PushCopy(-1);
        L.RawGet(positions);
        var index = L.ToIntegerX(-1);
        L.Pop(1);
        if (index is not { } i) throw new LuaBridgeException($"rule '{LpegLuaHelpers.Describe(L, -1)}' undefined in given grammar");
        L.Pop(1);
        return rules[i];
    }

    /// <summary>The tree with its open calls bound; parts without any are shared, not copied. A grammar inside
    /// is closed already.</summary>
    private static PatternNode Bind(PatternNode node, Func<long, LpegRule> find)
    {
        PatternFacts.EnsureStack();
        switch (node)
        {
            case OpenCallNode open:
                return new CallNode(find(open.Key));
            case SeqNode seq:
                return BindAll(seq.Items, find) is { } items ? new SeqNode(items) : node;
            case ChoiceNode choice:
                return BindAll(choice.Items, find) is { } alternatives ? new ChoiceNode(alternatives) : node;
            case RepNode rep:
                return Bind(rep.Body, find) is var body && body != rep.Body ? new RepNode(body) : node;
            case NotNode not:
                return Bind(not.Body, find) is var notBody && notBody != not.Body ? new NotNode(notBody) : node;
            case AndNode and:
                return Bind(and.Body, find) is var andBody && andBody != and.Body ? new AndNode(andBody) : node;
            case CaptureNode capture:
                return Bind(capture.Body, find) is var captured && captured != capture.Body
                    ? new CaptureNode(capture.Kind, captured, capture.Key, capture.Arg, capture.Text)
                    : node;
            case RunTimeNode runTime:
                return Bind(runTime.Body, find) is var run && run != runTime.Body ? new RunTimeNode(run, runTime.Key) : node;
            default:
                // Look-behinds hold no calls (they have a fixed length); grammars are closed.
                return node;
        }
    }

    private static PatternNode[]? BindAll(PatternNode[] items, Func<long, LpegRule> find)
    {
        PatternNode[]? changed = null;
        for (var i = 0; i < items.Length; i++)
        {
            var item = Bind(items[i], find);
            if (item == items[i]) continue;
            changed ??= (PatternNode[])items.Clone();
            changed[i] = item;
        }
        return changed;
    }

    /// <summary>Which rules can match empty and which never fail, from nothing upwards until it settles (a
    /// rule's answer depends on the rules it calls).</summary>
    private static void WorkOutRules(LpegRule[] rules)
    {
        bool changed;
        do
        {
            changed = false;
            foreach (var rule in rules)
            {
                var nullable = PatternFacts.Nullable(rule.Body);
                var noFail = PatternFacts.NoFail(rule.Body);
                if (nullable == rule.Nullable && noFail == rule.NoFail) continue;
                (rule.Nullable, rule.NoFail) = (nullable, noFail);
                changed = true;
            }
        } while (changed);
    }

    private static void Verify(KLua L, LpegValueTable values, LpegRule[] rules)
    {
        var state = new byte[rules.Length];
        foreach (var rule in rules)
            if (FindLeftCycle(rule, state) is { } recursive)
                throw new LuaBridgeException($"rule '{Name(L, values, recursive)}' may be left recursive");
        foreach (var rule in rules)
            if (HasEmptyLoop(rule.Body))
                throw new LuaBridgeException($"empty loop in rule '{Name(L, values, rule)}'");
    }

    private static string Name(KLua L, LpegValueTable values, LpegRule rule)
    {
        values.Push(rule.Key);
        var name = LpegLuaHelpers.Describe(L, -1);
        L.Pop(1);
        return name;
    }

    private const byte OnPath = 1, Done = 2;

    /// <summary>A rule that calls itself, through <paramref name="rule"/>, before consuming anything.</summary>
    private static LpegRule? FindLeftCycle(LpegRule rule, byte[] state)
    {
        PatternFacts.EnsureStack();
        if (state[rule.Index] == OnPath) return rule;
        if (state[rule.Index] == Done) return null;
        state[rule.Index] = OnPath;
        var calls = new List<LpegRule>();
        CollectLeftCalls(rule.Body, calls);
        foreach (var call in calls)
            if (FindLeftCycle(call, state) is { } found)
                return found;
        state[rule.Index] = Done;
        return null;
    }

    /// <summary>The rules the pattern may call before it consumes input.</summary>
    private static void CollectLeftCalls(PatternNode node, List<LpegRule> calls)
    {
        PatternFacts.EnsureStack();
        switch (node)
        {
            case CallNode call:
                calls.Add(call.Rule);
                break;
            case SeqNode seq:
                foreach (var item in seq.Items)
                {
                    CollectLeftCalls(item, calls);
                    if (!PatternFacts.Nullable(item)) break;
                }
                break;
            case ChoiceNode choice:
                foreach (var item in choice.Items) CollectLeftCalls(item, calls);
                break;
            case RepNode rep:
                CollectLeftCalls(rep.Body, calls);
                break;
            case NotNode not:
                CollectLeftCalls(not.Body, calls);
                break;
            case AndNode and:
                CollectLeftCalls(and.Body, calls);
                break;
            case CaptureNode capture:
                CollectLeftCalls(capture.Body, calls);
                break;
            case RunTimeNode runTime:
                CollectLeftCalls(runTime.Body, calls);
                break;
        }
    }

    private static bool HasEmptyLoop(PatternNode node)
    {
        PatternFacts.EnsureStack();
        return node switch
        {
            RepNode rep => PatternFacts.Nullable(rep.Body) || HasEmptyLoop(rep.Body),
            SeqNode seq => seq.Items.Any(HasEmptyLoop),
            ChoiceNode choice => choice.Items.Any(HasEmptyLoop),
            NotNode not => HasEmptyLoop(not.Body),
            AndNode and => HasEmptyLoop(and.Body),
            BehindNode behind => HasEmptyLoop(behind.Body),
            CaptureNode capture => HasEmptyLoop(capture.Body),
            RunTimeNode runTime => HasEmptyLoop(runTime.Body),
            // Called rules are checked as rules; an inner grammar was checked when it was made.
            _ => false,
        };
    }
}
