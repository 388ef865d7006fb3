using Halyard.Host;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// One match of a pattern against a subject on the Lua stack, with a machine and capture evaluator taken from
/// a per-thread cache: their buffers outlive the match, so matching again allocates nothing. A function a
/// capture calls may match again itself; it takes another pair from the cache.
/// </summary>
internal sealed unsafe class LpegMatcher
{
    /// <summary>Pairs kept for reuse; a deeper nesting of matches in capture functions makes new ones.</summary>
    private const int CacheSize = 4;

    /// <summary>Buffers grown past this (by a match with very many captures, or very deep) are not kept.</summary>
    private const int KeptEntries = 1 << 16;

    [ThreadStatic] private static Stack<LpegMatcher>? t_cache;

    static LpegMatcher() => ProcessState.Register(() => t_cache = null);

    private readonly LpegMachine _machine = new();
    private readonly LpegCaptureEvaluator _captures = new();

    private const int SubjectIndex = 2;
    private const int InitIndex = 3;

    /// <summary><c>match(pattern, subject [, init [, ...]])</c> with the pattern already at 1: pushes the captures,
    /// the position after the match, or nil.</summary>
    public static int Match(LuaBridge bridge, KLua L, LpegPattern pattern, string function)
    {
        if (!L.IsStringOrNumber(SubjectIndex)) throw LpegLuaHelpers.TypeError(L, SubjectIndex, function, "string");
        var subject = LpegLuaHelpers.Bytes(L, SubjectIndex, out var length);
        if (length >= int.MaxValue / 2) throw LpegLuaHelpers.ArgumentError(SubjectIndex, function, "subject too long");
        var start = StartPosition(LpegLuaHelpers.OptInteger(L, InitIndex, function, 1), length);
        var argumentTop = L.GetTop();
        L.GetIndexedUserValue(1, 1);
        var valueTable = L.GetTop();
        var program = pattern.Program ?? Compile(L, pattern, valueTable);

        var matcher = t_cache is { Count: > 0 } cache ? cache.Pop() : new LpegMatcher();
        try
        {
            matcher._captures.Begin(bridge, L, program, matcher._machine, subject, length, valueTable, argumentTop);
            var end = matcher._machine.Run(program, subject, length, start, LpegLuaHelpers.MaxStack(L), matcher._captures);
            if (end < 0)
            {
                L.PushNil();
                return 1;
            }
            return matcher._captures.PushResults(end);
        }
        catch (LpegScriptError)
        {
            // The values pushed so far go: the error (on top) and its raise need room on the stack.
            L.Replace(valueTable);
            L.SetTop(valueTable);
            return LuaErrorResult.PassOn(L);
        }
        catch
        {
            L.SetTop(argumentTop);
            throw;
        }
        finally
        {
            matcher._captures.End();
            t_cache ??= new Stack<LpegMatcher>();
            if (t_cache.Count < CacheSize && matcher._machine.Buffer.Length <= KeptEntries && matcher._machine.StackRoom <= KeptEntries)
                t_cache.Push(matcher);
        }
    }

    /// <summary>The start as an offset: from the end when negative, clamped to the subject.</summary>
    private static int StartPosition(long init, int length)
    {
        if (init > 0) return init <= length ? (int)init - 1 : length;
        return init >= -(long)length ? length + (int)init : 0;
    }

    private static LpegProgram Compile(KLua L, LpegPattern pattern, int valueTable) =>
        pattern.Program = PatternCompiler.Compile(pattern.Tree, key => DescribeValue(L, valueTable, key));

    private static string DescribeValue(KLua L, int valueTable, long key)
    {
        if (L.Type(valueTable) != LuaType.Table) return "?";
        L.RawGetInteger(valueTable, key);
        var text = LpegLuaHelpers.Describe(L, -1);
        L.Pop(1);
        return text;
    }
}
