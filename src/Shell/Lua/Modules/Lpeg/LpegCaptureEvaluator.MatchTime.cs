using KeraLua;

namespace Halyard;

/// <summary>Match-time captures: their function runs as soon as their pattern matched, and what it returns
/// decides whether and where the match goes on.</summary>
internal sealed unsafe partial class LpegCaptureEvaluator
{
    public int Run(LpegMachine machine, int open, int position, ref int captureTop)
    {
        var captures = machine.CaptureRoom(captureTop, 0);
        captures[captureTop] = new LpegCapture { Position = position, Kind = CaptureKind.Close };
        var firstDynamic = 0;
        for (var i = open + 1; i < captureTop; i++)
        {
            if (captures[i].Kind != CaptureKind.Runtime) continue;
            firstDynamic = captures[i].Ref;
            break;
        }
        var oldTop = _L.GetTop();
        if (!_L.CheckStack(4)) throw new LuaBridgeException("too many runtime captures");
        var key = Instruction(captures[open]).Key;
        _cur = open;
        _sequenceBase = oldTop + 1;
        if (key != 0)
        {
            PushValue(key);
            _L.PushCopy(SubjectIndex);
            _L.PushInteger(position + 1);
            var n = PushNested(addWhole: false);
            Call(n + 2, LuaMultiReturn);
        }
        else
            PushBackMatch(position);
        // The values of match-time captures nested in this one were its arguments: they go.
        var removed = 0;
        if (firstDynamic > 0)
        {
            removed = oldTop - firstDynamic + 1;
            _L.Rotate(firstDynamic, -removed);
            _L.Pop(removed);
            machine.DynamicCount -= removed;
        }
        captureTop = open + 1;
        var first = oldTop - removed + 1;
        if (_L.GetTop() < first || !_L.ToBoolean(first))
        {
            _L.SetTop(first - 1);
            return -1;
        }
        int next;
        if (_L.Type(first) == LuaType.Boolean)
            next = position;
        else
        {
            var result = _L.ToIntegerX(first);
            if (result is not { } value || value - 1 < position || value - 1 > _length)
                throw new LuaBridgeException("invalid position returned by match-time capture");
            next = (int)(value - 1);
        }
        _L.Remove(first);
        var values = _L.GetTop() - first + 1;
        if (values == 0)
        {
            captureTop = open;
            return next;
        }
        captures = machine.CaptureRoom(open + 1, values + 1);
        captures[open].Kind = CaptureKind.Group;
        captures[open].Ref = -1;
        for (var i = 1; i <= values; i++)
            captures[open + i] = new LpegCapture { Position = next, Ref = first + i - 1, Kind = CaptureKind.Runtime };
        captures[open + values + 1] = new LpegCapture { Position = next, Kind = CaptureKind.Close };
        captureTop = open + values + 2;
        machine.DynamicCount += values;
        return next;
    }

    /// <summary>The "re" back reference: the text goes on with the string the referenced group captured.
    /// Pushes the position after it, or false.</summary>
    private void PushBackMatch(int position)
    {
        var top = _L.GetTop();
        var n = PushNested(addWhole: false);
        var matched = false;
        var next = position;
        if (n > 0 && _L.Type(top + 1) == LuaType.String)
        {
            var text = LpegLuaHelpers.Bytes(_L, top + 1, out var length);
            var span = new ReadOnlySpan<byte>(text, length);
            matched = (long)position + span.Length <= _length && span.SequenceEqual(new ReadOnlySpan<byte>(_subject + position, span.Length));
            next = position + span.Length;
        }
        _L.SetTop(top);
        if (matched) _L.PushInteger(next + 1);
        else _L.PushBoolean(false);
    }

    public void Drop(int count) => _L.Pop(count);
}
