using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halyard.Tests.Servers;

/// <summary>
/// Payloads put together from the wire description with the base library alone, so that a test can send
/// what the shell would never make: damaged gzip, another password, another compression level.
/// </summary>
public static class ForgedPayload
{
    public const string SharedPassword = "Tz#4w!Rm=2p%Lx9";

    public static byte[] Gzip(string text, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, level, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>Any bytes under the payload envelope: password once, then the salt until there are 48 bytes of key and IV.</summary>
    public static byte[] Encipher(byte[] plain, string password = SharedPassword)
    {
        var salt = RandomNumberGenerator.GetBytes(8);
        var material = new List<byte>(Encoding.UTF8.GetBytes(password));
        while (material.Count < 48) material.AddRange(salt);
        using var aes = Aes.Create();
        aes.Key = material.GetRange(0, 32).ToArray();
        var cipher = aes.EncryptCbc(plain, material.GetRange(32, 16).ToArray());
        return Encoding.ASCII.GetBytes(Convert.ToBase64String([.. "Salted__"u8, .. salt, .. cipher]));
    }
}
