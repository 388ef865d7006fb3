namespace Halyard.Tests.Support;

/// <summary>Damage for the fuzz tests of binary inputs; the caller's seeded random makes a failing input repeatable.</summary>
public static class ByteMutations
{
    public static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 200)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>One to three of: flipped bits, a cut, inserted bytes, an overwritten run, a repeated run.</summary>
    public static byte[] Mutate(byte[] input, Random random)
    {
        var bytes = new List<byte>(input);
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.InsertRange(at, RandomBytes(random).Take(random.Next(1, 9)));
                    break;
                case 3:
                    for (var k = at; k < Math.Min(bytes.Count, at + random.Next(1, 17)); k++) bytes[k] = (byte)random.Next(256);
                    break;
                default:
                    var run = bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 17)));
                    bytes.InsertRange(at, run);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
