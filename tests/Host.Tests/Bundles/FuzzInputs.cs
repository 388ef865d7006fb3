using System.Buffers.Binary;
using System.Text;

namespace Halyard.Host.Tests;

/// <summary>
/// Damaged variants of a valid input for the fuzz tests: flipped bits, hostile bytes and sizes, JSON tokens that
/// parsers get wrong, cuts and repeats. The seed is fixed, so a failing input is found again by its number.
/// How many inputs run is <see cref="FuzzIterations.Count"/>.
/// </summary>
internal static class FuzzInputs
{
    private static readonly byte[] HostileBytes = [0x00, 0xFF, 0x7F, 0x80, 0xC3, 0xED, 0x22, 0x5C, 0x7B, 0x5B];
    private static readonly uint[] HostileSizes = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 1u << 30, 0xFFFF];
    private static readonly byte[][] HostileTokens = new[]
    {
        "1e999", "-1e999", "1e39", "\\uD800", "\\uDC00", "\"\\uD83D\"", "null", "[", "{", "\"", "-0", "9223372036854775808",
        "{\"$ref\":\"\"}", "{\"$asset\":\"x\"}", "[[[[[[[[", "true", "\"#FF\"", "[]", "{}", "[null]", "-1", "2147483648",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>The damaged variants of <paramref name="valid"/>, numbered from 0.</summary>
    public static IEnumerable<(int Number, byte[] Input)> Of(byte[] valid, int seed, int? count = null)
    {
        var random = new Random(seed);
        for (var i = 0; i < (count ?? FuzzIterations.Count); i++)
        {
            var input = valid.ToArray();
            var damages = 1 + random.Next(4);
            for (var d = 0; d < damages; d++) input = Damage(input, random);
            yield return (i, input);
        }
    }

    private static byte[] Damage(byte[] input, Random random)
    {
        if (input.Length == 0) return [HostileBytes[random.Next(HostileBytes.Length)]];
        var at = random.Next(input.Length);
        switch (random.Next(7))
        {
            case 6:
                return ReplaceValue(input, at, random);
            case 0:
                input[at] ^= (byte)(1 << random.Next(8));
                return input;
            case 1:
                input[at] = HostileBytes[random.Next(HostileBytes.Length)];
                return input;
            case 2:
                if (at + 4 <= input.Length) BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(at), HostileSizes[random.Next(HostileSizes.Length)]);
                return input;
            case 3:
                return input[..at];
            case 4:
                var token = HostileTokens[random.Next(HostileTokens.Length)];
                return [.. input[..at], .. token, .. input[Math.Min(input.Length, at + random.Next(8))..]];
            case 5:
                var length = Math.Min(input.Length - at, 1 + random.Next(64));
                return [.. input[..(at + length)], .. input.AsSpan(at, length), .. input[(at + length)..]];
            default:
                return input;
        }
    }

    /// <summary>Puts a hostile token in place of the JSON value after a separator at or behind <paramref name="at"/>: damage that still parses.</summary>
    private static byte[] ReplaceValue(byte[] input, int at, Random random)
    {
        var start = Array.FindLastIndex(input, at, b => b is (byte)':' or (byte)',' or (byte)'[');
        if (start < 0) return input;
        var end = Array.FindIndex(input, start + 1, b => b is (byte)',' or (byte)']' or (byte)'}');
        if (end < 0) return input;
        return [.. input[..(start + 1)], .. HostileTokens[random.Next(HostileTokens.Length)], .. input[end..]];
    }
}
