using Halyard.Host.Input;

namespace Halyard.Inspector;

/// <summary>
/// A line of text typed on the keys the host reports, with a US layout's shifted characters (the host reports keys,
/// not characters, so another layout types what a US keyboard has on those keys).
/// </summary>
public sealed class KeyTyping
{
    private static readonly (KeyCode Key, char Plain, char Shifted)[] Keys = BuildKeys();

    public string Line { get; set; } = "";

    /// <summary>Reads this frame's presses into the line; true when Return (or the keypad's Enter) was pressed.</summary>
    public bool Read(HostInput input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        foreach (var (key, plain, shifted) in Keys)
            if (input.GetKeyDown(key)) Line += shift ? shifted : plain;
        if (input.GetKeyDown(KeyCode.Backspace) && Line.Length > 0) Line = Line[..^1];
        return input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
    }

    private static (KeyCode, char, char)[] BuildKeys()
    {
        var keys = new List<(KeyCode, char, char)>();
        for (var c = 'a'; c <= 'z'; c++) keys.Add((KeyCode.A + (c - 'a'), c, char.ToUpperInvariant(c)));
        const string shiftedDigits = ")!@#$%^&*(";
        for (var d = 0; d <= 9; d++) keys.Add((KeyCode.Alpha0 + d, (char)('0' + d), shiftedDigits[d]));
        keys.AddRange([
            (KeyCode.Space, ' ', ' '), (KeyCode.Minus, '-', '_'), (KeyCode.Equals, '=', '+'),
            (KeyCode.Comma, ',', '<'), (KeyCode.Period, '.', '>'), (KeyCode.Slash, '/', '?'),
            (KeyCode.Quote, '\'', '"'), (KeyCode.Semicolon, ';', ':'), (KeyCode.LeftBracket, '[', '{'),
            (KeyCode.RightBracket, ']', '}'), (KeyCode.Backslash, '\\', '|'), (KeyCode.BackQuote, '`', '~'),
        ]);
        return keys.ToArray();
    }
}
