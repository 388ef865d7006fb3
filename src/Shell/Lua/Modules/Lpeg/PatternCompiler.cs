/*
 * Compiles a tree in one recursive walk that appends to a flat instruction list, where an
 * instruction's index is its address. The code of each node falls through to whatever follows when
 * it matches, and fails to the latest backtrack entry when it does not. Forward jumps are emitted
 * without a target and filled in by JumpHere once the destination is reached; rule calls wait in a
 * GrammarScope until every rule of the grammar has an address. Compile then adds the ending and
 * shortens tail calls, which needs all targets in place. An instance serves one compilation.
 */
namespace Halyard;

/// <summary>
/// Turns a pattern tree into machine instructions. Where a choice, a loop or a not-predicate can be decided by
/// the next character, a test of it replaces the backtrack entry; a set under a loop becomes one span; a call
/// just before a return becomes a jump, so a rule that ends by calling itself takes no stack.
/// </summary>
internal sealed class PatternCompiler
{
    private readonly List<LpegInstruction> _code = [];
    /// <summary>
    /// Four words per set: set n starts at word 4n.
    /// </summary>
    private readonly List<ulong> _sets = [];
    /// <summary>
    /// Remembers the number of each stored set, so using it again adds no words.
    /// </summary>
    private readonly Dictionary<LpegCharSet, int> _setIndex = [];
    private readonly List<byte[]> _texts = [];
    /// <summary>
    /// Grammars can nest; the top scope is the innermost one, whose rules calls refer to.
    /// </summary>
    private readonly Stack<GrammarScope> _grammars = new();
    private readonly Func<long, string> _describeKey;

    private PatternCompiler(Func<long, string> describeKey) => _describeKey = describeKey;

    /// <param name="describeKey">How a key's value reads in an error (a rule used outside a grammar).</param>
    public static LpegProgram Compile(PatternNode tree, Func<long, string> describeKey)
    {
        var compiler = new PatternCompiler(describeKey);
        compiler.Generate(tree);
        compiler.Emit(LpegOp.End);
        // Placed after End, so it is reached only through the address handed to the program, never
        // by falling through.
        var giveUp = compiler.Emit(LpegOp.Giveup);
        // Must run last: it follows jumps, so every target has to be final.
        compiler.TurnTailCallsIntoJumps();
        return new LpegProgram([.. compiler._code], [.. compiler._sets], [.. compiler._texts], giveUp);
    }

    private sealed class GrammarScope(GrammarNode grammar)
    {
        public GrammarNode Grammar { get; } = grammar;
        public int[] Addresses { get; } = new int[grammar.Rules.Length];
        /// <summary>
        /// Address of each Call instruction and the index of the rule it wants, patched when the
        /// grammar is complete.
        /// </summary>
        public List<(int At, int Rule)> Calls { get; } = [];
    }

    private int Here => _code.Count;

    /// <summary>
    /// Returns the new instruction's address so that callers can patch it later. A target of 0 is a
    /// placeholder until then, and the kind defaults to Close for the closing instructions.
    /// </summary>
    private int Emit(LpegOp op, int arg = 0, int target = 0, CaptureKind kind = CaptureKind.Close, long key = 0)
    {
        _code.Add(new LpegInstruction { Op = op, Arg = arg, Target = target, Kind = kind, Key = key });
        return _code.Count - 1;
    }

    private void JumpHere(int at)
    {
        // GenerateTest returns -1 when it emitted no test, so callers need not check.
        if (at < 0) return;
        // The list hands out a copy of the struct, so the changed copy must be written back.
        var instruction = _code[at];
        instruction.Target = Here;
        _code[at] = instruction;
    }

    private int SetIndex(LpegCharSet set)
    {
        if (_setIndex.TryGetValue(set, out var index)) return index;
        // With two sets stored the list has 8 words, so the next set gets number 2.
        index = _sets.Count / 4;
        for (var i = 0; i < 4; i++) _sets.Add(set.Word(i));
        _setIndex[set] = index;
        return index;
    }

    private void Generate(PatternNode node)
    {
        // Called at every level because the recursion goes as deep as the tree is nested.
        PatternFacts.EnsureStack();
        switch (node)
        {
            case SetNode set:
                GenerateSet(set.Set);
                break;
            case AnyNode any:
                Emit(LpegOp.Any, any.Count);
                break;
            case UtfRangeNode utf:
                Emit(LpegOp.Utf, utf.From, utf.To);
                break;
            case TrueNode:
                break;
            case FalseNode:
                Emit(LpegOp.Fail);
                break;
            case SeqNode seq:
                foreach (var item in seq.Items) Generate(item);
                break;
            case ChoiceNode choice:
                GenerateChoice(choice.Items);
                break;
            case RepNode rep:
                GenerateRepetition(rep.Body);
                break;
            case NotNode not:
                GenerateNot(not.Body);
                break;
            case AndNode and:
                GenerateAnd(and.Body);
                break;
            case BehindNode behind:
                // Steps back first, then the body matches forward over the same bytes and ends
                // where it began. This relies on the body having a fixed length, which
                // PatternBuild.Behind enforces.
                if (behind.Length > 0) Emit(LpegOp.Behind, behind.Length);
                Generate(behind.Body);
                break;
            case CaptureNode capture:
                GenerateCapture(capture);
                break;
            case RunTimeNode runTime:
                Emit(LpegOp.OpenCapture, kind: CaptureKind.MatchTime, key: runTime.Key);
                Generate(runTime.Body);
                Emit(LpegOp.CloseRunTime);
                break;
            case CallNode call:
                var scope = _grammars.Peek();
                // Rules are found by index, so this makes sure the index means the same rule in
                // the innermost grammar.
                if (scope.Grammar.Rules[call.Rule.Index] != call.Rule) throw new InvalidOperationException("a call outside its grammar");
                scope.Calls.Add((Emit(LpegOp.Call), call.Rule.Index));
                break;
            case GrammarNode grammar:
                GenerateGrammar(grammar);
                break;
            case OpenCallNode open:
                // A rule reference still open at this point was never bound to a grammar's rule,
                // so there is no address to call.
                throw new LuaBridgeException($"rule '{_describeKey(open.Key)}' used outside a grammar");
            default:
                throw new InvalidOperationException("unknown pattern node " + node.GetType().Name);
        }
    }

    private void GenerateSet(LpegCharSet set)
    {
        // Picks the simplest instruction that fits: the set of "a" alone becomes Char 97, and only
        // sets of 2 to 255 bytes need an entry in the set table.
        if (set.IsEmpty) Emit(LpegOp.Fail);
        else if (set.IsFull) Emit(LpegOp.Any, 1);
        else if (set.Count == 1) Emit(LpegOp.Char, set.Single);
        else Emit(LpegOp.Set, SetIndex(set));
    }

    /// <summary>A test that jumps (to be patched) unless the next character is in <paramref name="set"/>; none
    /// when the pattern may match without one (<paramref name="mayBeEmpty"/> not 0).</summary>
    private int GenerateTest(LpegCharSet set, int mayBeEmpty)
    {
        if (mayBeEmpty != 0) return -1;
        // No character can start the pattern, so the jump past it is unconditional.
        if (set.IsEmpty) return Emit(LpegOp.Jmp);
        if (set.IsFull) return Emit(LpegOp.TestAny);
        if (set.Count == 1) return Emit(LpegOp.TestChar, set.Single);
        return Emit(LpegOp.TestSet, SetIndex(set));
    }

    private void GenerateChoice(PatternNode[] items)
    {
        // What the alternatives after each one can start with, to see whether the next character alone decides.
        var restFirst = new LpegCharSet[items.Length + 1];
        // Filled from the end: entry i joins the first characters of alternatives i and later.
        // Entry 0 is never needed.
        for (var i = items.Length - 1; i > 0; i--)
        {
            PatternFacts.First(items[i], LpegCharSet.Full, out var first);
            restFirst[i] = first.Union(restFirst[i + 1]);
        }
        var exits = new List<int>();
        for (var i = 0; i < items.Length - 1; i++)
        {
            var item = items[i];
            var e = PatternFacts.First(item, LpegCharSet.Full, out var first);
            // Either the test alone settles whether the item matches, or the item consumes
            // something and shares no first character with the rest. For "ab" / "cd", failing
            // after "a" may fail the whole choice, since "cd" cannot start there.
            if (PatternFacts.HeadFail(item) || (e == 0 && first.IsDisjoint(restFirst[i + 1])))
            {
                // Past the test no other alternative could match: no backtrack entry.
                var test = GenerateTest(first, 0);
                Generate(item);
                // A final True emits no code, so the jump would only lead to the next instruction.
                var lastIsEmpty = i == items.Length - 2 && items[^1] is TrueNode;
                if (!lastIsEmpty) exits.Add(Emit(LpegOp.Jmp));
                JumpHere(test);
            }
            else
            {
                // The test comes before Choice, so a wrong first character pushes no entry. For
                // "ab" / "ac" both Choice and test lead to the second alternative, which is tried
                // if "b" fails.
                var test = GenerateTest(first, e);
                var choice = Emit(LpegOp.Choice);
                Generate(item);
                exits.Add(Emit(LpegOp.Commit));
                JumpHere(choice);
                JumpHere(test);
            }
        }
        // Needs no entry: when the last alternative fails, the whole choice fails.
        Generate(items[^1]);
        foreach (var exit in exits) JumpHere(exit);
    }

    private void GenerateRepetition(PatternNode body)
    {
        if (PatternFacts.ToCharSet(body, out var set))
        {
            // Span takes only a set number, so even a single character goes through the set table
            // here.
            Emit(LpegOp.Span, SetIndex(set));
            return;
        }
        var e = PatternFacts.First(body, LpegCharSet.Full, out var first);
        if (PatternFacts.HeadFail(body))
        {
            var loop = Here;
            // Tested on each round; once it passes, the body cannot fail, so the loop needs no
            // backtrack entry.
            var test = GenerateTest(first, 0);
            Generate(body);
            Emit(LpegOp.Jmp, target: loop);
            JumpHere(test);
        }
        else
        {
            // Tested once, before the loop. Choice pushes one entry that PartialCommit moves
            // forward after each round, so when "ab" repeats over "ababa" the failing third round
            // resumes at position 4. A body that matched nothing would loop forever;
            // PatternBuild.Repeat refuses those.
            var test = GenerateTest(first, e);
            var choice = Emit(LpegOp.Choice);
            var loop = Here;
            Generate(body);
            Emit(LpegOp.PartialCommit, target: loop);
            JumpHere(choice);
            JumpHere(test);
        }
    }

    private void GenerateNot(PatternNode body)
    {
        var e = PatternFacts.First(body, LpegCharSet.Full, out var first);
        // Jumps past the whole predicate: if the body cannot start here, the predicate holds.
        var test = GenerateTest(first, e);
        if (PatternFacts.HeadFail(body))
            Emit(LpegOp.Fail);
        else
        {
            var choice = Emit(LpegOp.Choice);
            Generate(body);
            // The body matched, so the predicate must fail: its own entry is dropped and the
            // failure goes on to the one below.
            Emit(LpegOp.FailTwice);
            JumpHere(choice);
        }
        JumpHere(test);
    }

    private void GenerateAnd(PatternNode body)
    {
        var length = PatternFacts.FixedLength(body);
        // Without captures and with a known length, the position can be restored by arithmetic,
        // which saves a backtrack entry.
        if (length >= 0 && !PatternFacts.HasCaptures(body))
        {
            // Match it, then step back over what it took.
            Generate(body);
            if (length > 0) Emit(LpegOp.Behind, length);
            return;
        }
        var choice = Emit(LpegOp.Choice);
        Generate(body);
        var backCommit = Emit(LpegOp.BackCommit);
        JumpHere(choice);
        // Reached when the body fails; its entry is used up by then, so failing again reaches the
        // enclosing one.
        Emit(LpegOp.Fail);
        JumpHere(backCommit);
    }

    private void GenerateCapture(CaptureNode capture)
    {
        // For a string capture the argument is the index of its format in the text list, otherwise
        // the node's own number.
        var arg = capture.Text is { } text ? AddText(text) : capture.Arg;
        var length = PatternFacts.FixedLength(capture.Body);
        // With a known length and nothing nested, one instruction after the body is enough: the
        // capture starts that many bytes back. Anything else needs an open and close pair around
        // the body.
        if (length >= 0 && !PatternFacts.HasCaptures(capture.Body))
        {
            Generate(capture.Body);
            Emit(LpegOp.FullCapture, arg, length, capture.Kind, capture.Key);
            return;
        }
        Emit(LpegOp.OpenCapture, arg, 0, capture.Kind, capture.Key);
        Generate(capture.Body);
        Emit(LpegOp.CloseCapture);
    }

    private int AddText(byte[] text)
    {
        _texts.Add(text);
        return _texts.Count - 1;
    }

    private void GenerateGrammar(GrammarNode grammar)
    {
        var scope = new GrammarScope(grammar);
        _grammars.Push(scope);
        // The layout is a call of rule 0, a jump to the end, then each rule's body closed by Ret.
        // The jump keeps the code from running into the rules once rule 0 returns.
        scope.Calls.Add((Emit(LpegOp.Call), 0));
        var toEnd = Emit(LpegOp.Jmp);
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            scope.Addresses[i] = Here;
            Generate(grammar.Rules[i].Body);
            Emit(LpegOp.Ret);
        }
        JumpHere(toEnd);
        _grammars.Pop();
        // Patched only now because a rule may call one that is laid out after it.
        foreach (var (at, rule) in scope.Calls)
        {
            var call = _code[at];
            call.Target = scope.Addresses[rule];
            _code[at] = call;
        }
    }

    private void TurnTailCallsIntoJumps()
    {
        for (var i = 0; i < _code.Count; i++)
        {
            if (_code[i].Op != LpegOp.Call) continue;
            var next = i + 1;
            // Looks through jumps, such as the exit of a choice, to see whether the call is
            // followed by a return. The hop limit ends the search if jumps form a cycle; next
            // exists because End and Giveup close the code.
            for (var hops = 0; _code[next].Op == LpegOp.Jmp && hops < _code.Count; hops++) next = _code[next].Target;
            if (_code[next].Op != LpegOp.Ret) continue;
            var call = _code[i];
            // The target stays the same, and the called rule's Ret now returns straight to the
            // outer caller.
            call.Op = LpegOp.Jmp;
            _code[i] = call;
        }
    }
}
