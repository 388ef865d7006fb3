namespace Corvane;

public static class NetworkStreamExtensions
{
    /// <summary>One read call; 0 when it fails with an I/O error (a receive time-out or a reset connection).</summary>
    public static int ReadSafely(this Stream stream, byte[] buffer, int offset, int size)
    {
        try
        {
            return stream.Read(buffer, offset, size);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Reads until <paramref name="amount"/> bytes are in; false as soon as one read yields nothing.</summary>
    public static bool ReadExactly(this Stream stream, byte[] buffer, int amount)
    {
        var total = 0;
        while (total < amount)
        {
            var read = stream.ReadSafely(buffer, total, amount - total);
            if (read == 0) return false;
            total += read;
        }
        return true;
    }
}
