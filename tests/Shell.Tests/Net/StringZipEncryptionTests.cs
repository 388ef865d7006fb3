using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halyard.Shell.Tests.Net;

public sealed class StringZipEncryptionTests
{
    private const string SharedPassword = "Tz#4w!Rm=2p%Lx9";

    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"cmd\":\"echo\",\"n\":1}",
        "联盟聊天：你好，世界！",
        new string('x', 20_000) + string.Concat(Enumerable.Range(0, 4000).Select(i => (char)('a' + i % 26) + "城")),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_survive_a_round_trip_and_the_payload_is_ascii_base64(string text)
    {
        var payload = StringZipEncryption.ZipEncryp(text);
        Assert.All(payload, b => Assert.True(b < 128));
        var envelope = Convert.FromBase64String(Encoding.ASCII.GetString(payload));
        Assert.Equal("Salted__", Encoding.ASCII.GetString(envelope, 0, 8));
        Assert.True(envelope.Length > 16 && (envelope.Length - 16) % 16 == 0);
        Assert.Equal(text, StringZipEncryption.DeZipEncryp(payload));
    }

    [Fact]
    public void Sixty_kilobytes_round_trip()
    {
        var text = string.Concat(Enumerable.Range(0, 6000).Select(i => $"{i:D9},"));
        Assert.True(Encoding.UTF8.GetByteCount(text) >= 60_000);
        Assert.Equal(text, StringZipEncryption.DeZipEncryp(StringZipEncryption.ZipEncryp(text)));
    }

    [Fact]
    public void Every_encipherment_draws_a_fresh_salt()
    {
        var a = StringZipEncryption.ZipEncryp("same");
        var b = StringZipEncryption.ZipEncryp("same");
        Assert.NotEqual(a, b);
        Assert.NotEqual(Envelope(a)[8..16], Envelope(b)[8..16]);
        Assert.Equal("same", StringZipEncryption.DeZipEncryp(a));
        Assert.Equal("same", StringZipEncryption.DeZipEncryp(b));
    }

    [Fact]
    public void Key_material_is_the_password_then_whole_salts()
    {
        byte[] salt = [10, 11, 12, 13, 14, 15, 16, 17];
        var material = StringZipEncryption.BytesToKey(SharedPassword, salt, 48);
        var expected = Encoding.UTF8.GetBytes(SharedPassword).Concat(Enumerable.Repeat(salt, 5).SelectMany(s => s)).ToArray();
        Assert.Equal(expected, material);
        Assert.Equal(55, material.Length);
        // key = P, S, S, s0; IV = s1..s7, S, s0
        Assert.Equal(10, material[31]);
        Assert.Equal(salt[1..].Concat(salt).Append(salt[0]).ToArray(), material[32..48]);

        var changed = (byte[])salt.Clone();
        changed[0] = 99;
        var other = StringZipEncryption.BytesToKey(SharedPassword, changed, 48);
        var differing = Enumerable.Range(0, 48).Where(i => other[i] != material[i]).ToArray();
        Assert.Contains(31, differing);
        Assert.Contains(47, differing);
    }

    [Fact]
    public void A_long_password_is_appended_once_and_alone()
    {
        var password = new string('p', 50);
        Assert.Equal(Encoding.ASCII.GetBytes(password), StringZipEncryption.BytesToKey(password, [1, 2, 3, 4, 5, 6, 7, 8], 48));
    }

    [Fact]
    public void A_payload_made_with_the_base_library_alone_deciphers()
    {
        const string text = "{\"cmd\":\"say\",\"text\":\"守城\"}";
        using var gzipped = new MemoryStream();
        using (var gz = new GZipStream(gzipped, CompressionLevel.SmallestSize, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        byte[] salt = [0xde, 0xad, 0xbe, 0xef, 0x01, 0x02, 0x03, 0x04];
        var p = Encoding.ASCII.GetBytes(SharedPassword);
        var key = p.Concat(salt).Concat(salt).Append(salt[0]).ToArray();
        var iv = salt[1..].Concat(salt).Append(salt[0]).ToArray();
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor(key, iv);
        var cipher = encryptor.TransformFinalBlock(gzipped.ToArray(), 0, (int)gzipped.Length);
        var envelope = Encoding.ASCII.GetBytes("Salted__").Concat(salt).Concat(cipher).ToArray();
        var payload = Encoding.ASCII.GetBytes(Convert.ToBase64String(envelope));

        Assert.Equal(text, StringZipEncryption.DeZipEncryp(payload));
        Assert.Equal(gzipped.ToArray(), StringZipEncryption.DeZipEncrypToBytes(payload));
    }

    [Fact]
    public void A_missing_marker_gives_the_empty_text_or_no_bytes()
    {
        var envelope = Envelope(StringZipEncryption.ZipEncryp("hello"));
        envelope[0] = (byte)'X';
        var payload = Encoding.ASCII.GetBytes(Convert.ToBase64String(envelope));
        Assert.Equal("", StringZipEncryption.DeZipEncryp(payload));
        Assert.Null(StringZipEncryption.DeZipEncrypToBytes(payload));
    }

    public static TheoryData<string, byte[]> Undecipherable
    {
        get
        {
            var good = Envelope(StringZipEncryption.ZipEncryp("hello world"));
            var damaged = (byte[])good.Clone();
            damaged[^1] ^= 0x55;
            var notGzip = Envelope(StringZipEncryption.EncryptBytes(Encoding.ASCII.GetBytes("plain, not gzip")));
            return new()
            {
                { "not base64", Encoding.ASCII.GetBytes("this is *not* a payload") },
                { "short envelope", Ascii64(Encoding.ASCII.GetBytes("Salted__abc")) },
                { "marker without ciphertext", Ascii64(good[..16]) },
                { "ragged ciphertext", Ascii64(good[..^3]) },
                { "damaged padding", Ascii64(damaged) },
                { "not a gzip stream", Ascii64(notGzip) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Undecipherable_payloads_raise(string why, byte[] payload)
    {
        var e = Record.Exception(() => StringZipEncryption.DeZipEncryp(payload));
        Assert.True(e is FormatException or CryptographicException or InvalidDataException, $"{why}: {e?.GetType().Name ?? "no error"}");
    }

    [Theory]
    [InlineData("abc", 23, 114)]
    [InlineData("a/b/abc", 23, 114)]
    [InlineData("Bundles/Linux/ui/j", 23, 23)]
    [InlineData("j", 0, 21)]
    [InlineData("abc", 300, 300)]
    public void Bundle_offsets_come_from_the_file_names_digest(string path, int min, int expected) =>
        Assert.Equal(expected, StringZipEncryption.GetABOffset(path, min));

    [Fact]
    public void Bundle_offsets_stay_between_the_minimum_and_255()
    {
        for (var i = 0; i < 500; i++)
            Assert.InRange(StringZipEncryption.GetABOffset($"ui/window{i}.ab", 23), 23, 255);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_sums_are_lower_case_hex_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, StringZipEncryption.Md5Sum(text));

    private static byte[] Envelope(byte[] payload) => Convert.FromBase64String(Encoding.ASCII.GetString(payload));

    private static byte[] Ascii64(byte[] envelope) => Encoding.ASCII.GetBytes(Convert.ToBase64String(envelope));
}
