/*
 * Gives Lua scripts the functions and operators that make, combine and match patterns. PushModule
 * builds the module table and the patterns' metatable on the first request, then serves the table
 * cached in the registry. A constructor first reserves a stack slot through LpegValueTable, then
 * turns its arguments into trees, whose Lua values gather in that slot, and finally
 * LpegPatterns.Push replaces the slot with the finished userdata. Matching takes another path:
 * LpegPatterns.Ensure converts the first argument if needed and LpegMatcher runs it.
 */
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The "lpeg" module: the pattern library with the functions, operators and captures of LPeg 1.1 (its
/// <c>pcode</c> and <c>ptree</c> debugging dumps are left out). Patterns are userdata whose metatable holds
/// the operators and, as <c>__index</c>, the module itself, so <c>p:match(s)</c> works. Bad patterns, calls of
/// undefined rules, left recursion, a full backtrack stack and the rest are Lua errors a script can catch.
/// </summary>
internal static class LpegModule
{
    public const string Name = "lpeg";
    public const string Version = "1.1.0";

    /// <summary>
    /// Registry key of the cached module table. The registry belongs to a Lua state, so each
    /// runtime gets its own table.
    /// </summary>
    private const string ModuleField = "lpeg.module";

    /// <summary>The largest backtrack limit <c>setmaxstack</c> takes.</summary>
    public const int MaxStackLimit = 1 << 24;

    /// <summary>
    /// Each entry returns how many results it leaves on top of the stack. The entries hold no
    /// state, so one static array serves every runtime. For P, keep is worked out before New runs,
    /// while the arguments are still untouched.
    /// </summary>
    private static readonly LuaHostFunctionMember[] Functions =
    [
        new("P", (_, L) => New(L, values => PatternAt(L, 1, values, "P"), keep: LpegPatterns.TryGet(L, 1) is not null)),
        new("S", (_, L) => New(L, _ => PatternBuild.Set(LpegCharSet.Of(StringAt(L, 1, "S"))))),
        new("R", (_, L) => New(L, values => Ranges(L, values.Slot - 1))),
        new("V", (_, L) => New(L, values => new OpenCallNode(values.Add(NonNil(L, 1, "V", "non-nil value expected"))))),
        new("B", (_, L) => New(L, values => PatternBuild.Behind(PatternAt(L, 1, values, "B")))),
        new("utfR", (_, L) => New(L, _ => PatternBuild.UtfRange(LpegLuaHelpers.CheckInteger(L, 1, "utfR"), LpegLuaHelpers.CheckInteger(L, 2, "utfR")))),
        new("C", (_, L) => Capture(L, CaptureKind.Simple, "C")),
        new("Ct", (_, L) => Capture(L, CaptureKind.Table, "Ct")),
        new("Cs", (_, L) => Capture(L, CaptureKind.Subst, "Cs")),
        new("Cg", (_, L) => New(L, values =>
        {
            var body = PatternAt(L, 1, values, "Cg");
            // Both a missing and a nil name make an anonymous group, whose node keeps key 0 and
            // adds nothing to the value table.
            var named = L.Type(2) is not (LuaType.None or LuaType.Nil);
            return new CaptureNode(CaptureKind.Group, body, named ? values.Add(2) : 0);
        })),
        new("Cb", (_, L) => New(L, values => new CaptureNode(CaptureKind.Backref, PatternNode.True, values.Add(NonNil(L, 1, "Cb", "value expected", nilAllowed: true))))),
        new("Cc", (_, L) => New(L, values => Constants(L, values))),
        new("Cp", (_, L) => New(L, _ => new CaptureNode(CaptureKind.Position, PatternNode.True))),
        new("Carg", (_, L) => New(L, _ => new CaptureNode(CaptureKind.Arg, PatternNode.True, arg: ArgumentIndex(L)))),
        new("Cf", (_, L) => FunctionCapture(L, CaptureKind.Fold, "Cf")),
        new("Cmt", (_, L) => New(L, values =>
        {
            var body = PatternAt(L, 1, values, "Cmt");
            // Checked before values.Add, so only a function is stored under the node's key.
            LpegLuaHelpers.CheckFunction(L, 2, "Cmt");
            return new RunTimeNode(body, values.Add(2));
        })),
        new("match", (bridge, L) => LpegMatcher.Match(bridge, L, LpegPatterns.Ensure(L, 1, "match"), "match")),
        new("type", (_, L) =>
        {
            if (LpegPatterns.TryGet(L, 1) is not null) L.PushString("pattern");
            else L.PushNil();
            return 1;
        }),
        new("setmaxstack", (_, L) =>
        {
            var limit = LpegLuaHelpers.CheckInteger(L, 1, "setmaxstack");
            // The range is checked on the wide integer, before the cast: 1 to 16777216 pass, and a
            // huge value cannot wrap into range.
            if (limit is <= 0 or > MaxStackLimit) throw LpegLuaHelpers.ArgumentError(1, "setmaxstack", "out of range");
            LpegLuaHelpers.SetMaxStack(L, (int)limit);
            return 0;
        }),
        new("locale", (_, L) => Locale(L)),
    ];

    /// <summary>
    /// Lua calls a binary metamethod when either operand is a pattern, so in "a" + p the first
    /// argument is a plain string; that is why both sides go through PatternAt. For the unary
    /// operators Lua also passes a dummy second argument, which is ignored here.
    /// </summary>
    private static readonly LuaHostFunctionMember[] Operators =
    [
        new("__add", (_, L) => Binary(L, "add", PatternBuild.Choice)),
        new("__mul", (_, L) => Binary(L, "mul", PatternBuild.Sequence)),
        new("__sub", (_, L) => Binary(L, "sub", PatternBuild.Difference)),
        new("__pow", (_, L) => New(L, values => PatternBuild.Repeat(PatternAt(L, 1, values, "pow"), LpegLuaHelpers.CheckInteger(L, 2, "pow")))),
        new("__len", (_, L) => New(L, values => PatternBuild.And(PatternAt(L, 1, values, "len")))),
        new("__unm", (_, L) => New(L, values => PatternBuild.Not(PatternAt(L, 1, values, "unm")))),
        new("__div", (_, L) => New(L, values => Replacement(L, values))),
        new("__mod", (_, L) => FunctionCapture(L, CaptureKind.Accumulator, "mod")),
    ];

    public static int Open(LuaBridge bridge, KLua L)
    {
        PushModule(bridge, L);
        return 1;
    }

    /// <summary>Pushes the module table, made with the patterns' metatable the first time a runtime asks
    /// (by this module or by "re").</summary>
    public static void PushModule(LuaBridge bridge, KLua L)
    {
        // GetField pushes whatever it finds. A table stays as the result; anything else is popped
        // below, so the method leaves exactly one new value either way.
        if (L.GetField(LuaRegistry.Index, ModuleField) == LuaType.Table) return;
        L.Pop(1);
        L.NewTable();
        foreach (var function in Functions)
        {
            bridge.PushMemberFunction(L, function);
            L.SetField(-2, function.Name);
        }
        L.PushString(Version);
        L.SetField(-2, "version");
        // The stack is now module, metatable; the SetField calls up to the Pop fill the metatable.
        L.NewMetaTable(LpegPatterns.MetaName);
        foreach (var op in Operators)
        {
            bridge.PushMemberFunction(L, op);
            L.SetField(-2, op.Name);
        }
        // Lua keeps only a native pointer to this function. The static field Collect keeps the
        // delegate alive for as long as Lua may call it.
        L.PushCFunction(LpegPatterns.Collect);
        L.SetField(-2, "__gc");
        L.PushCopy(-2);
        L.SetField(-2, "__index");
        L.Pop(1);
        // SetField pops the copy and leaves the original for the caller. Registering comes last,
        // so the registry holds only a completely filled module.
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, ModuleField);
    }

    /// <summary>Pushes the pattern <paramref name="build"/> makes (or, with <paramref name="keep"/>, the first
    /// argument itself, a pattern already).</summary>
    private static int New(KLua L, Func<LpegValueTable, PatternNode> build, bool keep = false)
    {
        // Dropping the extra arguments leaves the pattern on top, so P(p) returns the very same
        // userdata and p == P(p) holds.
        if (keep)
        {
            L.SetTop(1);
            return 1;
        }
        // The constructor pushes its slot right above the arguments, so Slot - 1 is the argument
        // count. This must come before build, which stores values through the slot.
        var values = new LpegValueTable(L);
        LpegPatterns.Push(L, build(values), values);
        return 1;
    }

    /// <summary>
    /// The index is passed twice: as the stack position to read and as the argument number that
    /// errors name.
    /// </summary>
    private static PatternNode PatternAt(KLua L, int index, LpegValueTable values, string function) =>
        LpegPatterns.ToNode(L, index, values, function, index);

    private static int Binary(KLua L, string function, Func<PatternNode, PatternNode, PatternNode> combine)
    {
        // Both operands share one value table, so the keys in either tree stay valid in the
        // combined pattern.
        var values = new LpegValueTable(L);
        var a = PatternAt(L, 1, values, function);
        var b = PatternAt(L, 2, values, function);
        var result = combine(a, b);
        // "p * true" is p: the same pattern, not a copy.
        foreach (var (operand, tree) in new[] { (1, a), (2, b) })
        {
            // An operand is returned only if it is a userdata. In p * true, Sequence returns the
            // first tree and operand 1 is pushed; if the surviving tree came from a plain string
            // or number, there is no pattern to reuse and a new one is pushed.
            if (result != tree || LpegPatterns.TryGet(L, operand) is null) continue;
            L.PushCopy(operand);
            return 1;
        }
        LpegPatterns.Push(L, result, values);
        return 1;
    }

    private static int Capture(KLua L, CaptureKind kind, string function) =>
        New(L, values => new CaptureNode(kind, PatternAt(L, 1, values, function)));

    private static int FunctionCapture(KLua L, CaptureKind kind, string function) => New(L, values =>
    {
        var body = PatternAt(L, 1, values, function);
        // Checked after the body is converted, so a bad first argument is reported first.
        LpegLuaHelpers.CheckFunction(L, 2, function);
        return new CaptureNode(kind, body, values.Add(2));
    });

    private static unsafe ReadOnlySpan<byte> StringAt(KLua L, int index, string function)
    {
        // Numbers stand for their text, as wherever Lua asks for a string.
        if (!L.IsStringOrNumber(index)) throw LpegLuaHelpers.TypeError(L, index, function, "string");
        // The span is a view of memory, not a copy, so callers must use it at once or copy it
        // while the value is still on the stack.
        return new ReadOnlySpan<byte>(LpegLuaHelpers.Bytes(L, index, out var length), length);
    }

    private static PatternNode Ranges(KLua L, int count)
    {
        // With no arguments the set stays empty, and the pattern matches nothing. R("az", "09")
        // joins bytes 97 to 122 with 48 to 57.
        var set = LpegCharSet.Empty;
        for (var i = 1; i <= count; i++)
        {
            var range = StringAt(L, i, "R");
            // The length counts bytes, not characters.
            if (range.Length != 2) throw LpegLuaHelpers.ArgumentError(i, "R", "range must have two characters");
            set = set.Union(LpegCharSet.Range(range[0], range[1]));
        }
        return PatternBuild.Set(set);
    }

    private static int NonNil(KLua L, int index, string function, string message, bool nilAllowed = false)
    {
        var type = L.Type(index);
        // Tells a missing argument from an explicit nil: Cb() is an error while Cb(nil) passes,
        // because its caller sets nilAllowed.
        if (type == LuaType.None || (type == LuaType.Nil && !nilAllowed)) throw LpegLuaHelpers.ArgumentError(index, function, message);
        return index;
    }

    private static PatternNode Constants(KLua L, LpegValueTable values)
    {
        // Cc(1, nil, 3) has its slot at 4, so the count is 3. The nil adds no table entry, so the
        // count goes into the node to keep the gap from being lost.
        var count = values.Slot - 1;
        if (count == 0) return PatternNode.True;
        return new CaptureNode(CaptureKind.Const, PatternNode.True, values.AddRange(1, count), count);
    }

    private static int ArgumentIndex(KLua L)
    {
        var index = LpegLuaHelpers.CheckInteger(L, 1, "Carg");
        // Accepts 1 to 32767, which makes the cast below lossless.
        if (index is <= 0 or > short.MaxValue) throw LpegLuaHelpers.ArgumentError(1, "Carg", "invalid argument index");
        return (int)index;
    }

    private static PatternNode Replacement(KLua L, LpegValueTable values) => Replacement(L, PatternAt(L, 1, values, "div"), 2, values);

    /// <summary><c>body / value</c> for the value at <paramref name="index"/>: a string, numbered, query or
    /// function capture.</summary>
    public static PatternNode Replacement(KLua L, PatternNode body, int index, LpegValueTable values)
    {
        // The actual Lua type decides, without conversion: p / "1" is a string capture and p / 1 a
        // numbered one.
        switch (L.Type(index))
        {
            case LuaType.String:
                // The text is copied because the tree outlives the stack value; it lives in the
                // node and needs no key.
                return new CaptureNode(CaptureKind.String, body, text: StringAt(L, index, "div").ToArray());
            case LuaType.Number:
                var n = LpegLuaHelpers.CheckInteger(L, index, "div");
                if (n is < 0 or > short.MaxValue) throw LpegLuaHelpers.ArgumentError(2, "div", "invalid number");
                return new CaptureNode(CaptureKind.Number, body, arg: (int)n);
            case LuaType.Table:
                return new CaptureNode(CaptureKind.Query, body, values.Add(index));
            case LuaType.Function:
                return new CaptureNode(CaptureKind.Function, body, values.Add(index));
            default:
                throw LpegLuaHelpers.ArgumentError(2, "div", "invalid replacement value");
        }
    }

    private static int Locale(KLua L)
    {
        if (L.Type(1) is LuaType.None or LuaType.Nil)
        {
            // Clears a nil and any extra arguments so that the new table lands at index 1, where
            // RawSet below expects it.
            L.SetTop(0);
            L.NewTable();
        }
        else
        {
            if (L.Type(1) != LuaType.Table) throw LpegLuaHelpers.TypeError(L, 1, "locale", "table");
            L.SetTop(1);
        }
        foreach (var (name, set) in LpegCharSet.LocaleClasses)
        {
            L.PushString(name);
            // The slot is 3, above the table and the name. Push leaves the pattern there, and
            // RawSet then takes name and pattern off, so each round ends with only the table.
            var values = new LpegValueTable(L);
            LpegPatterns.Push(L, PatternBuild.Set(set), values);
            // Raw: a script's table with a failing __newindex must not raise through this frame.
            L.RawSet(1);
        }
        return 1;
    }
}
