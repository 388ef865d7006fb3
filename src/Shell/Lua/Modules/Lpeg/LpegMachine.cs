using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halyard;

/// <summary>An entry of a match's capture list: a full capture (<see cref="Length"/> at least 0), the open entry of
/// a capture with nested ones (-1) or the close entry ending it. <see cref="Ref"/> is the instruction that made
/// it, or for a match-time value its slot on the Lua stack.</summary>
internal struct LpegCapture
{
    public int Position;
    public int Length;
    public int Ref;
    public CaptureKind Kind;

    public readonly bool IsOpen => Length < 0 && Kind != CaptureKind.Close;
    public readonly bool IsClose => Kind == CaptureKind.Close;
}

/// <summary>What the machine needs from the match around it: match-time captures, which call Lua.</summary>
internal interface ILpegMatchTime
{
    /// <summary>Calls the function of the match-time capture opened at <paramref name="open"/> and closed at
    /// <paramref name="position"/>; its nested captures give way to the values it returned. Returns the new
    /// position, or -1 when the function made the match fail.</summary>
    int Run(LpegMachine machine, int open, int position, ref int captureTop);

    /// <summary>Drops the last <paramref name="count"/> values match-time captures left on the Lua stack.</summary>
    void Drop(int count);
}

/// <summary>
/// The pattern machine: runs a program over the bytes of a subject, with a backtrack stack and a capture list
/// that it keeps from one match to the next, so a match allocates nothing once they are big enough.
/// </summary>
internal sealed unsafe class LpegMachine
{
    /// <summary>Entries of the capture list a match may make; more is an error, not the process's memory.</summary>
    public const int MaxCaptures = 1 << 24;

    private struct Entry
    {
        /// <summary>-1 for the return address of a call.</summary>
        public int Position;
        public int Pc;
        public int CaptureTop;
    }

    private Entry[] _stack = new Entry[32];
    private LpegCapture[] _captures = new LpegCapture[32];

    /// <summary>Values that match-time captures hold on the Lua stack right now.</summary>
    public int DynamicCount { get; set; }

    /// <summary>Room for <paramref name="more"/> entries after <paramref name="top"/> and the final close.</summary>
    public LpegCapture[] CaptureRoom(int top, int more)
    {
        var needed = (long)top + more + 1;
        if (needed <= _captures.Length) return _captures;
        if (needed > MaxCaptures) throw new LuaBridgeException("too many captures");
        Array.Resize(ref _captures, (int)Math.Min(MaxCaptures, Math.Max(needed, _captures.Length * 2L)));
        return _captures;
    }

    /// <summary>Entries the backtrack stack has room for.</summary>
    public int StackRoom => _stack.Length;

    /// <summary>The capture list as it stands: of the last match, or of this one while a match-time capture runs.</summary>
    public LpegCapture[] Buffer => _captures;

    /// <summary>Matches from <paramref name="start"/>; returns the end of the match, or -1.</summary>
    public int Run(LpegProgram program, byte* subject, int length, int start, int maxStack, ILpegMatchTime matchTime)
    {
        ref var code = ref MemoryMarshal.GetArrayDataReference(program.Code);
        var sets = program.Sets;
        var stack = _stack;
        var captures = _captures;
        var pos = start;
        var pc = 0;
        var captop = 0;
        stack[0] = new Entry { Position = start, Pc = program.GiveUp, CaptureTop = 0 };
        var top = 1;
        // A stack kept from an earlier match may be longer than this runtime's limit.
        var limit = Math.Min(stack.Length, maxStack + 1);
        DynamicCount = 0;
        while (true)
        {
            ref var ins = ref Unsafe.Add(ref code, pc);
            switch (ins.Op)
            {
                case LpegOp.Any:
                    if (length - pos >= ins.Arg)
                    {
                        pos += ins.Arg;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case LpegOp.Char:
                    if (pos < length && subject[pos] == ins.Arg)
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case LpegOp.Set:
                    if (pos < length && InSet(sets, ins.Arg, subject[pos]))
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto Fail;
                case LpegOp.Span:
                    while (pos < length && InSet(sets, ins.Arg, subject[pos])) pos++;
                    pc++;
                    continue;
                case LpegOp.Utf:
                    {
                        if (pos >= length) goto Fail;
                        var next = DecodeUtf8(subject, pos, length, out var codePoint);
                        if (next < 0 || codePoint < ins.Arg || codePoint > ins.Target) goto Fail;
                        pos = next;
                        pc++;
                        continue;
                    }
                case LpegOp.TestAny:
                    pc = pos < length ? pc + 1 : ins.Target;
                    continue;
                case LpegOp.TestChar:
                    pc = pos < length && subject[pos] == ins.Arg ? pc + 1 : ins.Target;
                    continue;
                case LpegOp.TestSet:
                    pc = pos < length && InSet(sets, ins.Arg, subject[pos]) ? pc + 1 : ins.Target;
                    continue;
                case LpegOp.Behind:
                    if (ins.Arg > pos) goto Fail;
                    pos -= ins.Arg;
                    pc++;
                    continue;
                case LpegOp.Ret:
                    pc = stack[--top].Pc;
                    continue;
                case LpegOp.End:
                    captures = CaptureRoom(captop, 0);
                    captures[captop] = new LpegCapture { Position = pos, Kind = CaptureKind.Close };
                    return pos;
                case LpegOp.Giveup:
                    return -1;
                case LpegOp.Choice:
                    if (top == limit) limit = GrowStack(top, maxStack, ref stack);
                    stack[top++] = new Entry { Position = pos, Pc = ins.Target, CaptureTop = captop };
                    pc++;
                    continue;
                case LpegOp.Jmp:
                    pc = ins.Target;
                    continue;
                case LpegOp.Call:
                    if (top == limit) limit = GrowStack(top, maxStack, ref stack);
                    stack[top++] = new Entry { Position = -1, Pc = pc + 1 };
                    pc = ins.Target;
                    continue;
                case LpegOp.Commit:
                    top--;
                    pc = ins.Target;
                    continue;
                case LpegOp.PartialCommit:
                    stack[top - 1].Position = pos;
                    stack[top - 1].CaptureTop = captop;
                    pc = ins.Target;
                    continue;
                case LpegOp.BackCommit:
                    pos = stack[--top].Position;
                    pc = ins.Target;
                    continue;
                case LpegOp.FailTwice:
                    top--;
                    goto Fail;
                case LpegOp.Fail:
                    goto Fail;
                case LpegOp.OpenCapture:
                    if (captop + 1 >= captures.Length) captures = CaptureRoom(captop, 1);
                    captures[captop++] = new LpegCapture { Position = pos, Length = -1, Ref = pc, Kind = ins.Kind };
                    pc++;
                    continue;
                case LpegOp.FullCapture:
                    if (captop + 1 >= captures.Length) captures = CaptureRoom(captop, 1);
                    captures[captop++] = new LpegCapture { Position = pos - ins.Target, Length = ins.Target, Ref = pc, Kind = ins.Kind };
                    pc++;
                    continue;
                case LpegOp.CloseCapture:
                    {
                        // A capture with nothing nested becomes a full one: the common case costs one entry.
                        ref var last = ref captures[captop - 1];
                        if (last.IsOpen)
                            last.Length = pos - last.Position;
                        else
                        {
                            if (captop + 1 >= captures.Length) captures = CaptureRoom(captop, 1);
                            captures[captop++] = new LpegCapture { Position = pos, Kind = CaptureKind.Close };
                        }
                        pc++;
                        continue;
                    }
                case LpegOp.CloseRunTime:
                    {
                        var open = FindOpen(captures, captop);
                        var next = matchTime.Run(this, open, pos, ref captop);
                        captures = _captures;
                        if (next < 0) goto Fail;
                        pos = next;
                        pc++;
                        continue;
                    }
                default:
                    throw new InvalidOperationException("bad pattern instruction " + ins.Op);
            }
        Fail:
            Entry entry;
            do entry = stack[--top];
            while (entry.Position < 0);
            if (DynamicCount > 0) DropDynamic(captures, entry.CaptureTop, captop, matchTime);
            pos = entry.Position;
            pc = entry.Pc;
            captop = entry.CaptureTop;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSet(ulong[] sets, int set, byte c) =>
        ((Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sets), set * 4 + (c >> 6)) >> (c & 63)) & 1) != 0;

    /// <summary>Makes room for the entry at <paramref name="top"/>; returns the new limit.</summary>
    private int GrowStack(int top, int maxStack, ref Entry[] stack)
    {
        // The bottom entry (where a failed match ends up) is not the script's.
        if (top > maxStack) throw new LuaBridgeException($"backtrack stack overflow (current limit is {maxStack})");
        if (top == _stack.Length) Array.Resize(ref _stack, (int)Math.Min(maxStack + 1L, _stack.Length * 2L));
        stack = _stack;
        return Math.Min(stack.Length, maxStack + 1);
    }

    private void DropDynamic(LpegCapture[] captures, int from, int to, ILpegMatchTime matchTime)
    {
        var count = 0;
        for (var i = from; i < to; i++)
            if (captures[i].Kind == CaptureKind.Runtime) count++;
        if (count == 0) return;
        matchTime.Drop(count);
        DynamicCount -= count;
    }

    /// <summary>The open entry that the close entry at <paramref name="close"/> ends.</summary>
    public static int FindOpen(ReadOnlySpan<LpegCapture> captures, int close)
    {
        var depth = 0;
        for (var i = close - 1; ; i--)
        {
            if (captures[i].IsClose) depth++;
            else if (captures[i].IsOpen && depth-- == 0) return i;
        }
    }

    /// <summary>Decodes the code point at <paramref name="pos"/> (up to six bytes, no overlong forms); returns the
    /// position after it, or -1 when the bytes there are not UTF-8.</summary>
    public static int DecodeUtf8(byte* s, int pos, int length, out int codePoint)
    {
        int c = s[pos];
        codePoint = c;
        if (c < 0x80) return pos + 1;
        var count = 0;
        var result = 0;
        for (; (c & 0x40) != 0; c <<= 1)
        {
            var at = pos + ++count;
            if (at >= length || (s[at] & 0xC0) != 0x80) return -1;
            result = (result << 6) | (s[at] & 0x3F);
        }
        result |= (c & 0x7F) << (count * 5);
        ReadOnlySpan<int> limits = [int.MaxValue, 0x80, 0x800, 0x10000, 0x200000, 0x4000000];
        if (count == 0 || count > 5 || result < limits[count]) return -1;
        codePoint = result;
        return pos + count + 1;
    }
}
