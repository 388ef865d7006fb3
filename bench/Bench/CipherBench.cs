using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Halyard.Bench;

/// <summary>
/// One payload there and back for a 1 KiB JSON message, against the same gzip (at the fastest level, as the
/// payloads use), AES-256-CBC and Base64 steps called straight on the base library with a fixed key. The
/// gap is the salt, the key material and the checks of the gzip trailer.
/// </summary>
[MemoryDiagnoser]
public class CipherBench
{
    private readonly string _json = MakeJson(1024);
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _iv = RandomNumberGenerator.GetBytes(16);

    [Benchmark(Baseline = true)]
    public string DirectSteps()
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(_json));
        using var aes = Aes.Create();
        aes.Key = _key;
        var wire = Encoding.ASCII.GetBytes(Convert.ToBase64String(aes.EncryptCbc(buffer.ToArray(), _iv)));

        var plain = aes.DecryptCbc(Convert.FromBase64String(Encoding.ASCII.GetString(wire)), _iv);
        using var source = new GZipStream(new MemoryStream(plain), CompressionMode.Decompress);
        using var text = new MemoryStream();
        source.CopyTo(text);
        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    [Benchmark]
    public string ZipEncrypThenDeZipEncryp() => StringZipEncryption.DeZipEncryp(StringZipEncryption.ZipEncryp(_json));

    internal static string MakeJson(int size)
    {
        var players = new List<object>();
        var json = "";
        for (var i = 0; json.Length < size; i++)
        {
            players.Add(new { id = 10_000 + i, name = "玩家" + i, power = 1_234_567 - i * 77, x = i * 13 % 500, y = i * 7 % 500 });
            json = JsonSerializer.Serialize(new { cmd = "march", players });
        }
        return json;
    }
}
