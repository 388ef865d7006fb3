namespace Halyard;

/// <summary>The captures that build a text: string captures (a format with %0..%9) and substitutions.</summary>
internal sealed unsafe partial class LpegCaptureEvaluator
{
    private void Append(byte* bytes, int count)
    {
        if (_textLength + count > _text.Length)
        {
            if ((long)_textLength + count > int.MaxValue / 2) throw new LuaBridgeException("capture text too long");
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + count));
        }
        new ReadOnlySpan<byte>(bytes, count).CopyTo(_text.AsSpan(_textLength));
        _textLength += count;
    }

    private void AppendSubject(int from, int to) => Append(_subject + from, Math.Max(0, to - from));

    private void AppendByte(byte b) => Append(&b, 1);

    private struct StringPart
    {
        public bool IsString;
        public int Start;
        public int End;
        public int Capture;
    }

    private void AddStringCapture()
    {
        var format = _program.Texts[Instruction(Captures[_cur]).Arg];
        Span<StringPart> parts = stackalloc StringPart[MaxStringCaptures];
        var n = CollectStringParts(parts, 0) - 1;
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if (c != '%' || i + 1 == format.Length)
            {
                AppendByte(c);
                continue;
            }
            c = format[++i];
            if (c is < (byte)'0' or > (byte)'9')
            {
                AppendByte(c);
                continue;
            }
            var index = c - '0';
            if (index > n) throw new LuaBridgeException($"invalid capture index (%{index}) in replacement string");
            var part = parts[index];
            if (part.IsString)
                AppendSubject(part.Start, part.End);
            else
            {
                var resume = _cur;
                _cur = part.Capture;
                if (!AddOneString("capture")) throw new LuaBridgeException($"no values in capture index {index}");
                _cur = resume;
            }
        }
    }

    /// <summary>Index 0 is the whole match; then each nested capture, simple captures by their text and their own
    /// nested ones in turn, the others to be evaluated when named.</summary>
    private int CollectStringParts(Span<StringPart> parts, int n)
    {
        var k = n++;
        var open = Captures[_cur++];
        parts[k] = new StringPart { IsString = true, Start = open.Position };
        if (open.IsOpen)
        {
            while (!Captures[_cur].IsClose)
            {
                if (n >= MaxStringCaptures)
                    SkipCapture();
                else if (Captures[_cur].Kind == CaptureKind.Simple)
                    n = CollectStringParts(parts, n);
                else
                {
                    parts[n++] = new StringPart { Capture = _cur };
                    SkipCapture();
                }
            }
            _cur++;
        }
        parts[k].End = CloseAddress(Captures[_cur - 1]);
        return n;
    }

    private void AddSubstitution()
    {
        var open = Captures[_cur++];
        var current = open.Position;
        if (!open.IsOpen)
        {
            AppendSubject(current, current + open.Length);
            return;
        }
        while (!Captures[_cur].IsClose)
        {
            var next = Captures[_cur].Position;
            AppendSubject(current, next);
            // A capture without a value keeps the text it matched.
            current = AddOneString("replacement") ? CloseAddress(Captures[_cur - 1]) : next;
        }
        AppendSubject(current, Captures[_cur].Position);
        _cur++;
    }

    /// <summary>Adds the first value of the capture at the cursor to the text; false when it has none.</summary>
    private bool AddOneString(string what)
    {
        switch (Captures[_cur].Kind)
        {
            case CaptureKind.String:
                AddStringCapture();
                return true;
            case CaptureKind.Subst:
                AddSubstitution();
                return true;
        }
        var saved = _sequenceBase;
        _sequenceBase = _L.GetTop() + 1;
        var n = Push();
        _sequenceBase = saved;
        if (n == 0) return false;
        if (n > 1) _L.Pop(n - 1);
        if (!_L.IsStringOrNumber(-1))
            throw new LuaBridgeException($"invalid {what} value (a {_L.TypeName(_L.Type(-1))})");
        var bytes = LpegLuaHelpers.Bytes(_L, _L.GetTop(), out var length);
        Append(bytes, length);
        _L.Pop(1);
        return true;
    }
}
