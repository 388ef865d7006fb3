using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The "re" module: patterns written as text (<see cref="ReParser"/>), compiled to the same patterns as
/// "lpeg" builds. <c>compile(p [, defs])</c>, <c>match(s, p [, init])</c>, <c>find(s, p [, init])</c> (start
/// and end of the first match), <c>gsub(s, p, rep)</c> and <c>updatelocale()</c>. What match, find and gsub
/// compile is kept per pattern text in weak tables, so a loop that matches with the same text compiles once.
/// </summary>
internal static class ReModule
{
    public const string Name = "re";

    private const string CacheField = "re.cache";
    private const string MatchCache = "match", FindCache = "find", GsubCache = "gsub";

    private static readonly LuaHostFunctionMember[] Functions =
    [
        new("compile", (bridge, L) => PassingErrors(L, () =>
        {
            PushCompiled(bridge, L, 1, L.Type(2) == LuaType.Table ? 2 : 0);
            return 1;
        })),
        new("match", (bridge, L) => PassingErrors(L, () =>
        {
            L.SetTop(3);
            CheckSource(L, 2, "match");
            PushCached(L, MatchCache, 2, () => PushCompiled(bridge, L, 2, 0));
            return MatchAgainst(bridge, L, withStart: true, "match");
        })),
        new("find", (bridge, L) => PassingErrors(L, () => Find(bridge, L))),
        new("gsub", (bridge, L) => PassingErrors(L, () => Substitute(bridge, L))),
        new("updatelocale", (_, L) =>
        {
            // Scripts run in the "C" locale: the classes stay, the compiled patterns go.
            ResetCaches(L);
            return 0;
        }),
    ];

    public static int Open(LuaBridge bridge, KLua L)
    {
        LpegModule.PushModule(bridge, L);
        L.Pop(1);
        ResetCaches(L);
        L.NewTable();
        foreach (var function in Functions)
        {
            bridge.PushMemberFunction(L, function);
            L.SetField(-2, function.Name);
        }
        return 1;
    }

    /// <summary>A script function called while compiling or matching raised: its error goes on as it was.</summary>
    private static int PassingErrors(KLua L, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (LpegScriptError)
        {
            return LuaErrorResult.PassOn(L);
        }
    }

    private static void CheckSource(KLua L, int index, string function)
    {
        if (L.Type(index) != LuaType.String && LpegPatterns.TryGet(L, index) is null)
            throw LpegLuaHelpers.TypeError(L, index, function, "string");
    }

    /// <summary>Pushes the pattern the text at <paramref name="source"/> describes (a pattern stays as it is).</summary>
    private static void PushCompiled(LuaBridge bridge, KLua L, int source, int definitions)
    {
        if (LpegPatterns.TryGet(L, source) is not null)
        {
            L.PushCopy(source);
            return;
        }
        CheckSource(L, source, "compile");
        var text = L.ToBuffer(source, false);
        var values = new LpegValueTable(L);
        var tree = new ReParser(bridge, L, text, definitions, values).Parse();
        LpegPatterns.Push(L, tree, values);
    }

    /// <summary>Pushes what cache <paramref name="cache"/> holds for the value at <paramref name="key"/>, or what
    /// <paramref name="build"/> pushes, which the cache then keeps.</summary>
    private static void PushCached(KLua L, string cache, int key, Action build)
    {
        L.GetField(LuaRegistry.Index, CacheField);
        L.GetField(-1, cache);
        L.Remove(-2);
        var table = L.GetTop();
        L.PushCopy(key);
        if (L.RawGet(table) == LuaType.UserData)
        {
            L.Remove(table);
            return;
        }
        L.Pop(1);
        build();
        L.PushCopy(key);
        L.PushCopy(-2);
        L.RawSet(table);
        L.Remove(table);
    }

    /// <summary>Matches the pattern on top of the stack against the subject at 1, from the start at 3 when
    /// <paramref name="withStart"/>.</summary>
    private static int MatchAgainst(LuaBridge bridge, KLua L, bool withStart, string function)
    {
        // Into the shape of a match's arguments: pattern, subject [, start].
        L.Insert(1);
        L.Remove(3);
        L.SetTop(withStart ? 3 : 2);
        return LpegMatcher.Match(bridge, L, LpegPatterns.TryGet(L, 1)!, function);
    }

    private static int Find(LuaBridge bridge, KLua L)
    {
        L.SetTop(3);
        CheckSource(L, 2, "find");
        PushCached(L, FindCache, 2, () =>
        {
            // P{ Cp() * (p / 0) * Cp() + 1 * V(1) }: the first position where p matches, and where it ends.
            PushCompiled(bridge, L, 2, 0);
            var compiled = L.GetTop();
            var values = new LpegValueTable(L);
            values.Include(compiled);
            var body = LpegPatterns.TryGet(L, compiled)!.Tree;
            L.PushInteger(1);
            var key = values.Add(L.GetTop());
            L.NewTable();
            L.PushInteger(1);
            L.PushInteger(0);
            L.RawSet(-3);
            var position = new CaptureNode(CaptureKind.Position, PatternNode.True);
            var found = PatternBuild.Sequence(PatternBuild.Sequence(position, new CaptureNode(CaptureKind.Number, body)), position);
            var rule = PatternBuild.Choice(found, PatternBuild.Sequence(PatternNode.AnyChar, new OpenCallNode(key)));
            var grammar = LpegGrammar.Build(L, values, [(key, rule)], L.GetTop());
            LpegPatterns.Push(L, grammar, values);
            L.Replace(compiled);
        });
        var results = MatchAgainst(bridge, L, withStart: true, "find");
        if (results != 2) return results;
        // Values of match-time captures may fill the stack below the two results.
        if (!L.CheckStack(1)) throw new LuaBridgeException("too many captures");
        L.PushInteger(L.ToInteger(-1) - 1);
        L.Replace(-2);
        return 2;
    }

    private static int Substitute(LuaBridge bridge, KLua L)
    {
        L.SetTop(3);
        CheckSource(L, 2, "gsub");
        // Per pattern a table of the compiled patterns per replacement.
        PushCached(L, GsubCache, 2, L.NewTable);
        var perReplacement = L.GetTop();
        L.PushCopy(3);
        if (L.RawGet(perReplacement) != LuaType.UserData)
        {
            L.Pop(1);
            // Cs((p / rep + 1)^0)
            PushCompiled(bridge, L, 2, 0);
            var compiled = L.GetTop();
            var values = new LpegValueTable(L);
            values.Include(compiled);
            var replaced = LpegModule.Replacement(L, LpegPatterns.TryGet(L, compiled)!.Tree, 3, values);
            var loop = PatternBuild.Repeat(PatternBuild.Choice(replaced, PatternNode.AnyChar), 0);
            LpegPatterns.Push(L, new CaptureNode(CaptureKind.Subst, loop), values);
            L.Replace(compiled);
            L.PushCopy(3);
            L.PushCopy(-2);
            L.RawSet(perReplacement);
        }
        L.Remove(perReplacement);
        return MatchAgainst(bridge, L, withStart: false, "gsub");
    }

    private static void ResetCaches(KLua L)
    {
        L.NewTable();
        foreach (var name in new[] { MatchCache, FindCache, GsubCache })
        {
            L.NewTable();
            L.NewTable();
            L.PushString("v");
            L.SetField(-2, "__mode");
            L.SetMetaTable(-2);
            L.SetField(-2, name);
        }
        L.SetField((int)LuaRegistry.Index, CacheField);
    }
}
