namespace Halyard;

/// <summary>
/// The lines of a text without copying them: line ends are "\n", "\r\n" or "\r", and a final line end does
/// not start another line (the lines a <see cref="StringReader"/> would read).
/// </summary>
internal ref struct TextLines
{
    private readonly ReadOnlySpan<char> _text;
    private int _position;

    public TextLines(ReadOnlySpan<char> text)
    {
        _text = text;
        _position = 0;
    }

    public bool TryRead(out ReadOnlySpan<char> line)
    {
        if (_position >= _text.Length)
        {
            line = default;
            return false;
        }
        var rest = _text[_position..];
        var end = rest.IndexOfAny('\r', '\n');
        if (end < 0)
        {
            line = rest;
            _position = _text.Length;
            return true;
        }
        line = rest[..end];
        _position += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
        return true;
    }
}
