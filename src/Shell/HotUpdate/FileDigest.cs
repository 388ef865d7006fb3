using System.Security.Cryptography;

namespace Halyard;

/// <summary>MD5 of a file (or of bytes already in memory) as 32 lower-case hex digits; a file is read in a stream so large bundles are never held in memory.</summary>
public static class FileDigest
{
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
