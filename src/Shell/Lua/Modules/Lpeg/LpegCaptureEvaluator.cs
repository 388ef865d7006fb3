using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>A Lua error that a function called by a capture raised; its value is on top of the Lua stack, and
/// the match passes it on unchanged.</summary>
internal sealed class LpegScriptError() : Exception("a capture function raised an error");

/// <summary>
/// Turns a match's capture list into Lua values on the stack: at the end of a match for its results, and in
/// the middle of one for the function of a match-time capture. Texts that captures build (string and
/// substitution captures) go through one byte buffer that is kept between matches.
/// </summary>
internal sealed unsafe partial class LpegCaptureEvaluator : ILpegMatchTime
{
    /// <summary>How deep captures may nest in one another.</summary>
    private const int MaxNesting = 200;

    /// <summary>How many nested captures a string capture's %1..%9 can name.</summary>
    private const int MaxStringCaptures = 10;

    private const int SubjectIndex = 2;

    /// <summary>Match arguments before the extra ones that <c>Carg</c> reads.</summary>
    private const int FixedArguments = 3;

    private LuaBridge _bridge = null!;
    private KLua _L = null!;
    private LpegProgram _program = null!;
    private LpegMachine _machine = null!;
    private byte* _subject;
    private int _length;
    private int _valueTable;
    private int _argumentTop;

    private int _cur;
    private int _nesting;

    /// <summary>The first stack slot of the values of the capture sequence being pushed: an accumulator
    /// capture works on the value before it, and only within its sequence.</summary>
    private int _sequenceBase;

    private const int KeptTextBytes = 1 << 20;

    private byte[] _text = new byte[256];
    private int _textLength;

    private LpegCapture[] Captures => _machine.Buffer;

    /// <param name="valueTable">Stack slot of the pattern's value table (or nil).</param>
    /// <param name="argumentTop">The last argument of the match call.</param>
    public void Begin(LuaBridge bridge, KLua L, LpegProgram program, LpegMachine machine, byte* subject, int length, int valueTable, int argumentTop)
    {
        (_bridge, _L, _program, _machine) = (bridge, L, program, machine);
        _subject = subject;
        (_length, _valueTable, _argumentTop) = (length, valueTable, argumentTop);
        _nesting = 0;
        _textLength = 0;
    }

    /// <summary>Lets go of the match's runtime, so a cached evaluator keeps none alive.</summary>
    public void End()
    {
        (_bridge, _L, _program, _machine) = (null!, null!, null!, null!);
        _subject = null;
        // A text buffer grown by one huge substitution is not worth keeping.
        if (_text.Length > KeptTextBytes) _text = new byte[256];
    }

    /// <summary>Pushes the values of a successful match ending at <paramref name="end"/>: every capture's, or
    /// the position after the match when there are none.</summary>
    public int PushResults(int end)
    {
        _cur = 0;
        _sequenceBase = _L.GetTop() + 1;
        var n = 0;
        while (!Captures[_cur].IsClose) n += Push();
        if (n > 0) return n;
        _L.PushInteger(end + 1);
        return 1;
    }

    private ref LpegInstruction Instruction(in LpegCapture capture) => ref _program.Code[capture.Ref];

    private bool IsNamedGroup(in LpegCapture capture) =>
        capture.Kind == CaptureKind.Group && capture.Ref >= 0 && Instruction(capture).Key != 0;

    private void PushValue(long key)
    {
        // A raw read of anything but a table would corrupt the runtime; every pattern with keys has its table.
        if (_L.Type(_valueTable) != LuaType.Table) throw new InvalidOperationException("pattern without its value table");
        _L.RawGetInteger(_valueTable, key);
    }

    /// <summary>Pushes the text between two positions. The captures of an and-predicate may end past a
    /// capture after them; what lies between is then nothing, not a negative length.</summary>
    private void PushSubject(int from, int to) => LuaNative.lua_pushlstring(_L.Handle, _subject + from, (nuint)Math.Max(0, to - from));

    private static int CloseAddress(in LpegCapture capture) => capture.IsClose ? capture.Position : capture.Position + capture.Length;

    /// <summary>Pushes the values of the capture at the cursor and moves past it; returns how many.</summary>
    private int Push()
    {
        // Room for what one capture pushes before its nested ones or once they are gone again (a query's
        // table, key and helper); values it pushes after nested ones ask for their own room.
        Room(8);
        if (++_nesting > MaxNesting) throw new LuaBridgeException("subcapture nesting too deep");
        try
        {
            var capture = Captures[_cur];
            switch (capture.Kind)
            {
                case CaptureKind.Position:
                    _L.PushInteger(capture.Position + 1);
                    _cur++;
                    return 1;
                case CaptureKind.Const:
                    {
                        ref var ins = ref Instruction(capture);
                        Room(ins.Arg);
                        for (var i = 0; i < ins.Arg; i++) PushValue(ins.Key + i);
                        _cur++;
                        return ins.Arg;
                    }
                case CaptureKind.Arg:
                    {
                        var index = Instruction(capture).Arg;
                        if (index + FixedArguments > _argumentTop)
                            throw new LuaBridgeException($"reference to absent extra argument #{index}");
                        _L.PushCopy(index + FixedArguments);
                        _cur++;
                        return 1;
                    }
                case CaptureKind.Simple:
                    {
                        var k = PushNested(addWhole: true);
                        // The whole match comes first.
                        _L.Rotate(-k, 1);
                        return k;
                    }
                case CaptureKind.Runtime:
                    _L.PushCopy(capture.Ref);
                    _cur++;
                    return 1;
                case CaptureKind.String or CaptureKind.Subst:
                    {
                        var mark = _textLength;
                        var saved = _sequenceBase;
                        _sequenceBase = _L.GetTop() + 1;
                        if (capture.Kind == CaptureKind.String) AddStringCapture();
                        else AddSubstitution();
                        _sequenceBase = saved;
                        fixed (byte* text = _text) LuaNative.lua_pushlstring(_L.Handle, text + mark, (nuint)(_textLength - mark));
                        _textLength = mark;
                        return 1;
                    }
                case CaptureKind.Group when IsNamedGroup(capture):
                    // Named groups give their values only to a table capture or a back reference.
                    SkipCapture();
                    return 0;
                case CaptureKind.Group:
                    return PushNested(addWhole: false);
                case CaptureKind.Backref:
                    return PushBackReference();
                case CaptureKind.Table:
                    return PushTable();
                case CaptureKind.Function:
                    {
                        var top = _L.GetTop();
                        PushValue(Instruction(capture).Key);
                        var n = PushNested(addWhole: false);
                        Call(n, LuaMultiReturn);
                        return _L.GetTop() - top;
                    }
                case CaptureKind.Query:
                    return PushQuery();
                case CaptureKind.Number:
                    return PushNumbered();
                case CaptureKind.Fold:
                    return PushFold();
                case CaptureKind.Accumulator:
                    if (_L.GetTop() < _sequenceBase) throw new LuaBridgeException("no previous value for accumulator capture");
                    Accumulate();
                    return 0;
                default:
                    throw new InvalidOperationException("unexpected capture entry " + capture.Kind);
            }
        }
        finally
        {
            _nesting--;
        }
    }

    private const int LuaMultiReturn = -1;

    /// <summary>Lua only has the room on its stack it was asked for: values of nested captures may have taken
    /// what the capture around them asked for.</summary>
    private void Room(int slots)
    {
        if (!_L.CheckStack(slots)) throw new LuaBridgeException("too many captures");
    }

    /// <summary>Pushes the values of the captures nested in the one at the cursor, or its whole match when
    /// there are none (or always, after them, with <paramref name="addWhole"/>); moves past it.</summary>
    private int PushNested(bool addWhole)
    {
        var open = Captures[_cur++];
        if (!open.IsOpen)
        {
            PushSubject(open.Position, open.Position + open.Length);
            return 1;
        }
        var saved = _sequenceBase;
        _sequenceBase = _L.GetTop() + 1;
        var n = 0;
        while (!Captures[_cur].IsClose) n += Push();
        _sequenceBase = saved;
        if (addWhole || n == 0)
        {
            Room(1);
            PushSubject(open.Position, Captures[_cur].Position);
            n++;
        }
        _cur++;
        return n;
    }

    private void PushOneNested()
    {
        var n = PushNested(addWhole: false);
        if (n > 1) _L.Pop(n - 1);
    }

    private void SkipCapture()
    {
        if (!Captures[_cur++].IsOpen) return;
        for (var depth = 0; ; _cur++)
        {
            var capture = Captures[_cur];
            if (capture.IsClose)
            {
                if (depth-- == 0)
                {
                    _cur++;
                    return;
                }
            }
            else if (capture.IsOpen)
                depth++;
        }
    }

    /// <summary>Calls the function of the accumulator capture at the cursor with the value on top of the stack
    /// and the capture's values; its one result takes the value's place.</summary>
    private void Accumulate()
    {
        PushValue(Instruction(Captures[_cur]).Key);
        _L.Insert(-2);
        var n = PushNested(addWhole: false);
        Call(n + 1, 1);
    }

    private void Call(int arguments, int results)
    {
        if (_bridge.RunProtected(_L, arguments, results, 0) != LuaStatus.OK) throw new LpegScriptError();
    }

    private int PushTable()
    {
        _L.NewTable();
        var table = _L.GetTop();
        if (!Captures[_cur++].IsOpen) return 1;
        var n = 0;
        var saved = _sequenceBase;
        while (!Captures[_cur].IsClose)
        {
            var capture = Captures[_cur];
            if (IsNamedGroup(capture))
            {
                PushValue(Instruction(capture).Key);
                if (_L.Type(-1) == LuaType.Number && double.IsNaN(_L.ToNumber(-1))) throw new LuaBridgeException("table index is NaN");
                _sequenceBase = _L.GetTop() + 1;
                PushOneNested();
                _L.RawSet(table);
            }
            else if (capture.Kind == CaptureKind.Accumulator)
            {
                // In a table the value before it is the table's last item.
                if (n == 0) throw new LuaBridgeException("no previous value for accumulator capture");
                _L.RawGetInteger(table, n);
                Accumulate();
                _L.RawSetInteger(table, n);
            }
            else
            {
                _sequenceBase = _L.GetTop() + 1;
                var k = Push();
                for (var i = k; i > 0; i--) _L.RawSetInteger(table, n + i);
                n += k;
            }
        }
        _sequenceBase = saved;
        _cur++;
        return 1;
    }

    private int PushQuery()
    {
        var key = Instruction(Captures[_cur]).Key;
        PushOneNested();
        PushValue(key);
        // Stack: lookup key, table. A table of a script's class answers through its __index.
        if (_L.GetMetaTable(-1))
        {
            _L.Pop(1);
            _L.Insert(-2);
            LpegLuaHelpers.PushGetTable(_L);
            _L.Insert(-3);
            Call(2, 1);
        }
        else
        {
            _L.Insert(-2);
            _L.RawGet(-2);
            _L.Remove(-2);
        }
        if (_L.Type(-1) != LuaType.Nil) return 1;
        _L.Pop(1);
        return 0;
    }

    private int PushNumbered()
    {
        var index = Instruction(Captures[_cur]).Arg;
        if (index == 0)
        {
            SkipCapture();
            return 0;
        }
        var n = PushNested(addWhole: false);
        if (n < index) throw new LuaBridgeException($"no capture '{index}'");
        Room(1);
        _L.PushCopy(-(n - index + 1));
        _L.Replace(-(n + 1));
        _L.Pop(n - 1);
        return 1;
    }

    private int PushFold()
    {
        var open = Captures[_cur++];
        var key = Instruction(open).Key;
        if (!open.IsOpen || Captures[_cur].IsClose) throw new LuaBridgeException("no initial value for fold capture");
        var saved = _sequenceBase;
        _sequenceBase = _L.GetTop() + 1;
        var n = Push();
        if (n == 0) throw new LuaBridgeException("no initial value for fold capture");
        if (n > 1) _L.Pop(n - 1);
        while (!Captures[_cur].IsClose)
        {
            PushValue(key);
            _L.Insert(-2);
            _sequenceBase = _L.GetTop() + 1;
            n = Push();
            Call(n + 1, 1);
        }
        _sequenceBase = saved;
        _cur++;
        return 1;
    }

    private int PushBackReference()
    {
        var at = _cur;
        PushValue(Instruction(Captures[at]).Key);
        _cur = FindGroup(at);
        _L.Pop(1);
        var n = PushNested(addWhole: false);
        _cur = at + 1;
        return n;
    }

    /// <summary>The latest named group before <paramref name="at"/>, outside it or at its level, whose name
    /// equals the value on top of the stack.</summary>
    private int FindGroup(int at)
    {
        var captures = Captures;
        for (var i = at - 1; i >= 0; i--)
        {
            if (captures[i].IsClose)
                i = LpegMachine.FindOpen(captures, i);
            else if (captures[i].IsOpen)
                continue; // a capture around the reference
            if (!IsNamedGroup(captures[i])) continue;
            PushValue(Instruction(captures[i]).Key);
            var same = _L.RawEqual(-1, -2);
            _L.Pop(1);
            if (same) return i;
        }
        throw new LuaBridgeException($"back reference '{LpegLuaHelpers.Describe(_L, -1)}' not found");
    }
}
