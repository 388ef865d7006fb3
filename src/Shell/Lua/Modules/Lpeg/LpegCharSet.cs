using System.Numerics;

namespace Halyard;

/// <summary>A set of bytes, as the pattern library matches single characters: 256 bits in four words.</summary>
internal readonly struct LpegCharSet : IEquatable<LpegCharSet>
{
    private readonly ulong _w0, _w1, _w2, _w3;

    private LpegCharSet(ulong w0, ulong w1, ulong w2, ulong w3) => (_w0, _w1, _w2, _w3) = (w0, w1, w2, w3);

    public static LpegCharSet Empty => default;

    public static LpegCharSet Full => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public static LpegCharSet Of(byte c) => Empty.With(c);

    public static LpegCharSet Range(int from, int to)
    {
        var set = Empty;
        for (var c = from; c <= to; c++) set = set.With((byte)c);
        return set;
    }

    public static LpegCharSet Of(ReadOnlySpan<byte> bytes)
    {
        var set = Empty;
        foreach (var c in bytes) set = set.With(c);
        return set;
    }

    public LpegCharSet With(byte c) => (c >> 6) switch
    {
        0 => new(_w0 | Bit(c), _w1, _w2, _w3),
        1 => new(_w0, _w1 | Bit(c), _w2, _w3),
        2 => new(_w0, _w1, _w2 | Bit(c), _w3),
        _ => new(_w0, _w1, _w2, _w3 | Bit(c)),
    };

    private static ulong Bit(int c) => 1UL << (c & 63);

    public bool Contains(int c) => (Word(c >> 6) & Bit(c)) != 0;

    public ulong Word(int i) => i switch { 0 => _w0, 1 => _w1, 2 => _w2, _ => _w3 };

    public LpegCharSet Union(LpegCharSet o) => new(_w0 | o._w0, _w1 | o._w1, _w2 | o._w2, _w3 | o._w3);

    public LpegCharSet Intersect(LpegCharSet o) => new(_w0 & o._w0, _w1 & o._w1, _w2 & o._w2, _w3 & o._w3);

    public LpegCharSet Minus(LpegCharSet o) => new(_w0 & ~o._w0, _w1 & ~o._w1, _w2 & ~o._w2, _w3 & ~o._w3);

    public LpegCharSet Complement() => new(~_w0, ~_w1, ~_w2, ~_w3);

    public bool IsDisjoint(LpegCharSet o) => Intersect(o).IsEmpty;

    public bool IsEmpty => (_w0 | _w1 | _w2 | _w3) == 0;

    public bool IsFull => (_w0 & _w1 & _w2 & _w3) == ulong.MaxValue;

    public int Count => BitOperations.PopCount(_w0) + BitOperations.PopCount(_w1) + BitOperations.PopCount(_w2) + BitOperations.PopCount(_w3);

    /// <summary>The one byte of a set of one.</summary>
    public byte Single
    {
        get
        {
            for (var i = 0; i < 4; i++)
                if (Word(i) != 0) return (byte)(i * 64 + BitOperations.TrailingZeroCount(Word(i)));
            throw new InvalidOperationException("the set is empty");
        }
    }

    public bool Equals(LpegCharSet o) => _w0 == o._w0 && _w1 == o._w1 && _w2 == o._w2 && _w3 == o._w3;

    public override bool Equals(object? obj) => obj is LpegCharSet o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(_w0, _w1, _w2, _w3);

    // The classes of the "C" locale, which is the only one the shell's Lua runs in.
    public static LpegCharSet Digit => Range('0', '9');
    public static LpegCharSet Upper => Range('A', 'Z');
    public static LpegCharSet Lower => Range('a', 'z');
    public static LpegCharSet Alpha => Upper.Union(Lower);
    public static LpegCharSet Alnum => Alpha.Union(Digit);
    public static LpegCharSet Control => Range(0, 31).With(127);
    public static LpegCharSet Graph => Range(33, 126);
    public static LpegCharSet Print => Range(32, 126);
    public static LpegCharSet Punct => Graph.Minus(Alnum);
    public static LpegCharSet Space => Range(9, 13).With((byte)' ');
    public static LpegCharSet HexDigit => Digit.Union(Range('a', 'f')).Union(Range('A', 'F'));

    /// <summary>The classes by the names the library's locale table uses.</summary>
    public static readonly (string Name, LpegCharSet Set)[] LocaleClasses =
    [
        ("alnum", Alnum), ("alpha", Alpha), ("cntrl", Control), ("digit", Digit), ("graph", Graph), ("lower", Lower),
        ("print", Print), ("punct", Punct), ("space", Space), ("upper", Upper), ("xdigit", HexDigit),
    ];
}
