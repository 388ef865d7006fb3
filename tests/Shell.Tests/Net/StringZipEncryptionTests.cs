/*
 * Pins down the payload format of StringZipEncryption from both ends. A text is gzipped,
 * enciphered with AES in CBC mode, put in an envelope after a marker and a salt, and written as
 * ASCII Base64; DeZipEncryp undoes these steps and holds the text to a size limit. Round trips
 * show that the two halves agree, while ForeignPayload builds the format from base library parts,
 * so a change made to both halves alike still shows. Further tests cover damaged payloads, bundle
 * offsets and MD5 sums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halyard.Shell.Tests.Net;

public sealed class StringZipEncryptionTests
{
    /// <summary>
    /// Has to equal the password StringZipEncryption itself uses, or the payloads that
    /// ForeignPayload builds with it would not decipher.
    /// </summary>
    private const string SharedPassword = "Tz#4w!Rm=2p%Lx9";

    /// <summary>
    /// The last text is 20,000 + 4,000 × (1 + 3) = 36,000 bytes of UTF-8, the only one above the
    /// 4096 bytes from which the compression test checks the size.
    /// </summary>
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
        // Eight marker bytes and eight salt bytes come first, then ciphertext in blocks of 16.
        // There is at least one block even for the empty text, because the padding adds 1 to 16
        // bytes.
        Assert.True(envelope.Length > 16 && (envelope.Length - 16) % 16 == 0);
        Assert.Equal(text, StringZipEncryption.DeZipEncryp(payload));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_plain_gzip_reader_takes_what_the_payloads_carry_short_texts_stored_and_long_ones_compressed(string text)
    {
        var gzip = StringZipEncryption.Zip(text);
        using var reader = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        reader.CopyTo(plain);
        Assert.Equal(text, Encoding.UTF8.GetString(plain.ToArray()));
        var utf8 = Encoding.UTF8.GetByteCount(text);
        // Short texts are exempt: a gzip header and trailer take 18 bytes, which can make the
        // result longer than the text.
        if (utf8 > 4096) Assert.True(gzip.Length < utf8 / 2, "long texts are compressed");
    }

    [Fact]
    public void Sixty_kilobytes_round_trip()
    {
        // Nine digits and a comma make 10 bytes, times 6000 is 60,000.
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
        // The salt sits in bytes 8 to 15. It feeds the key and the IV, so equal texts give
        // different payloads, and it travels with the payload, so both still decipher.
        Assert.NotEqual(Envelope(a)[8..16], Envelope(b)[8..16]);
        Assert.Equal("same", StringZipEncryption.DeZipEncryp(a));
        Assert.Equal("same", StringZipEncryption.DeZipEncryp(b));
    }

    [Fact]
    public void Key_material_is_the_password_then_whole_salts()
    {
        byte[] salt = [10, 11, 12, 13, 14, 15, 16, 17];
        var material = StringZipEncryption.BytesToKey(SharedPassword, salt, 48);
        // The password has 15 bytes. Four salts would make 47, one short of the 48 asked for, so a
        // fifth is added whole and the result is 55 bytes, not cut to 48.
        var expected = Encoding.UTF8.GetBytes(SharedPassword).Concat(Enumerable.Repeat(salt, 5).SelectMany(s => s)).ToArray();
        Assert.Equal(expected, material);
        Assert.Equal(55, material.Length);
        // key = P, S, S, s0; IV = s1..s7, S, s0
        Assert.Equal(10, material[31]);
        Assert.Equal(salt[1..].Concat(salt).Append(salt[0]).ToArray(), material[32..48]);

        var changed = (byte[])salt.Clone();
        changed[0] = 99;
        var other = StringZipEncryption.BytesToKey(SharedPassword, changed, 48);
        // salt[0] lands at 15, 23, 31, 39 and 47, so changing it alters the last byte of the key
        // (31) and the last byte of the IV (47).
        var differing = Enumerable.Range(0, 48).Where(i => other[i] != material[i]).ToArray();
        Assert.Contains(31, differing);
        Assert.Contains(47, differing);
    }

    [Fact]
    public void A_long_password_is_appended_once_and_alone()
    {
        var password = new string('p', 50);
        // Fifty bytes already cover the 48 asked for, so no salt follows, and the password is not
        // shortened either.
        Assert.Equal(Encoding.ASCII.GetBytes(password), StringZipEncryption.BytesToKey(password, [1, 2, 3, 4, 5, 6, 7, 8], 48));
    }

    [Fact]
    public void A_payload_made_with_the_base_library_alone_deciphers()
    {
        const string text = "{\"cmd\":\"say\",\"text\":\"守城\"}";
        var gzipped = BaseLibraryGzip(text, CompressionLevel.SmallestSize);
        var payload = ForeignPayload(gzipped, SharedPassword);
        Assert.Equal(text, StringZipEncryption.DeZipEncryp(payload));
        // The byte form stops before unpacking and returns the gzip exactly as the sender made it.
        Assert.Equal(gzipped, StringZipEncryption.DeZipEncrypToBytes(payload));
    }

    [Fact]
    public void The_empty_texts_gzip_is_a_stream_any_gzip_reader_takes_and_no_bytes_read_as_the_empty_text()
    {
        using var reader = new GZipStream(new MemoryStream(StringZipEncryption.Zip("")), CompressionMode.Decompress);
        // -1 on the first read means a well-formed stream with no content, which differs from
        // having no bytes at all.
        Assert.Equal(-1, reader.ReadByte());
        // The base library's compressor writes nothing at all for the empty text; peers built on it send that.
        Assert.Empty(BaseLibraryGzip("", CompressionLevel.Optimal));
        // Padding still gives one block of ciphertext here, so the envelope is complete although
        // nothing is inside.
        Assert.Equal("", StringZipEncryption.DeZipEncryp(ForeignPayload([], SharedPassword)));
    }

    [Fact]
    public void A_payload_of_another_password_says_so_instead_of_naming_the_padding()
    {
        // ForeignPayload's salt is fixed, so this gives the same outcome on each run. With a
        // random salt, about one wrong key in 256 would leave padding that looks valid, and the
        // failure would come from a later step with another message.
        var payload = ForeignPayload(BaseLibraryGzip("hello", CompressionLevel.Optimal), "another password!");
        var e = Assert.Throws<CryptographicException>(() => StringZipEncryption.DeZipEncryp(payload));
        Assert.Equal("the payload does not decipher: the password differs from the sender's, or the data is damaged", e.Message);
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1001, 1000)]
    public void A_text_may_unpack_to_the_limit_and_no_further(int textBytes, int limit)
    {
        // An x is one byte in UTF-8, so characters and bytes agree: 1000 passes a limit of 1000,
        // and 1001 raises.
        var payload = StringZipEncryption.ZipEncryp(new string('x', textBytes));
        if (textBytes <= limit)
        {
            Assert.Equal(textBytes, StringZipEncryption.DeZipEncryp(payload, limit).Length);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => StringZipEncryption.DeZipEncryp(payload, limit));
        Assert.Equal($"the payload's text is larger than the limit of {limit} bytes", e.Message);
    }

    [Fact]
    public void The_limit_is_one_mebibyte_by_default()
    {
        Assert.Equal(1 << 20, PayloadCipherSettings.MaxTextBytes);
        // 1 << 20 is 1,048,576 bytes: a text of exactly that size passes, and one byte more
        // raises.
        Assert.Equal(1 << 20, StringZipEncryption.DeZipEncryp(StringZipEncryption.ZipEncryp(new string('x', 1 << 20))).Length);
        Assert.Throws<InvalidDataException>(() => StringZipEncryption.DeZipEncryp(StringZipEncryption.ZipEncryp(new string('x', (1 << 20) + 1))));
    }

    [Fact]
    public void A_gzip_whose_trailer_understates_its_size_is_stopped_at_the_limit()
    {
        var bomb = StringZipEncryption.Zip(new string('a', 8 << 20));
        // The last four bytes of a gzip state the unpacked length, low byte first. Here they claim
        // 10 for 8,388,608 bytes, so the limit has to be held against what is really unpacked, not
        // against this figure.
        BinaryPrimitives.WriteUInt32LittleEndian(bomb.AsSpan(bomb.Length - 4), 10);
        var e = Assert.Throws<InvalidDataException>(() => StringZipEncryption.DeZipEncryp(StringZipEncryption.EncryptBytes(bomb)));
        Assert.Contains("larger than the limit", e.Message);
    }

    [Fact]
    public void A_missing_marker_gives_the_empty_text_or_no_bytes()
    {
        var envelope = Envelope(StringZipEncryption.ZipEncryp("hello"));
        // One wrong byte in the marker is enough for the envelope not to be recognised. That is no
        // error: the text form gives an empty string and the byte form gives null, so callers of
        // the byte form must expect null.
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
            // In CBC mode, one changed ciphertext byte scrambles its whole block, here the last
            // one, which holds the padding. If the result happens to look like valid padding, the
            // gzip step has to refuse it.
            damaged[^1] ^= 0x55;
            // This deciphers without trouble and fails only when the content is unpacked.
            var notGzip = Envelope(StringZipEncryption.EncryptBytes(Encoding.ASCII.GetBytes("plain, not gzip")));
            var gzip = StringZipEncryption.Zip("hello world, hello world, hello payload");
            // The cases go inwards through the layers: Base64, envelope, padding, then gzip under
            // a valid cipher. Index 12 lies past the 10-byte gzip header. The trailer is four CRC
            // bytes and four length bytes, so Length - 6 hits the CRC and Length - 4 the low byte
            // of the length.
            return new()
            {
                { "not base64", Encoding.ASCII.GetBytes("this is *not* a payload") },
                { "short envelope", Ascii64(Encoding.ASCII.GetBytes("Salted__abc")) },
                { "marker without ciphertext", Ascii64(good[..16]) },
                { "ragged ciphertext", Ascii64(good[..^3]) },
                { "damaged padding", Ascii64(damaged) },
                { "not a gzip stream", Ascii64(notGzip) },
                { "gzip cut short by a byte", StringZipEncryption.EncryptBytes(gzip[..^1]) },
                { "gzip without its trailer", StringZipEncryption.EncryptBytes(gzip[..^8]) },
                { "gzip cut in the middle", StringZipEncryption.EncryptBytes(gzip[..(gzip.Length / 2)]) },
                { "gzip with a flipped bit in its data", StringZipEncryption.EncryptBytes(Flipped(gzip, 12, 0x04)) },
                { "gzip with a flipped bit in its CRC", StringZipEncryption.EncryptBytes(Flipped(gzip, gzip.Length - 6, 0x01)) },
                { "gzip with a wrong length", StringZipEncryption.EncryptBytes(Flipped(gzip, gzip.Length - 4, 0x01)) },
                { "two gzip members", StringZipEncryption.EncryptBytes([.. gzip, .. gzip]) },
                { "gzip with bytes after it", StringZipEncryption.EncryptBytes([.. gzip, 1, 2, 3]) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Undecipherable_payloads_raise(string why, byte[] payload)
    {
        var e = Record.Exception(() => StringZipEncryption.DeZipEncryp(payload));
        // Any of the three types will do, since the layer that notices the damage can vary with
        // the random salt.
        Assert.True(e is FormatException or CryptographicException or InvalidDataException, $"{why}: {e?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// The offset is the larger of the minimum and the last byte of the file name's MD5, with
    /// folders ignored. The digest of abc ends in 0x72, which is 114, and a minimum of 300 wins
    /// over it; j gives 21, which a minimum of 23 replaces.
    /// </summary>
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
        // A single digest byte cannot exceed 255, which gives the upper bound.
        for (var i = 0; i < 500; i++)
            Assert.InRange(StringZipEncryption.GetABOffset($"ui/window{i}.ab", 23), 23, 255);
    }

    /// <summary>
    /// The two Chinese characters make six bytes of UTF-8; another encoding would give another
    /// digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_sums_are_lower_case_hex_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, StringZipEncryption.Md5Sum(text));

    private static byte[] Flipped(byte[] bytes, int index, byte mask)
    {
        // Works on a copy, because the same gzip array is used by the other cases.
        var copy = (byte[])bytes.Clone();
        copy[index] ^= mask;
        return copy;
    }

    private static byte[] BaseLibraryGzip(string text, CompressionLevel level)
    {
        using var gzipped = new MemoryStream();
        // The writer must be closed before ToArray, since closing it writes the last data and the
        // trailer.
        using (var gz = new GZipStream(gzipped, level, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        return gzipped.ToArray();
    }

    /// <summary>A payload built from the description alone, as another program sharing the password would.</summary>
    private static byte[] ForeignPayload(byte[] gzipped, string password)
    {
        byte[] salt = [0xde, 0xad, 0xbe, 0xef, 0x01, 0x02, 0x03, 0x04];
        var p = Encoding.ASCII.GetBytes(password);
        // Six salts are 48 bytes by themselves, so there is enough for 32 key bytes and 16 IV
        // bytes whatever the password's length; the surplus is not used.
        var material = p.Concat(Enumerable.Repeat(salt, 6).SelectMany(x => x)).ToArray();
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor(material[..32], material[32..48]);
        var cipher = encryptor.TransformFinalBlock(gzipped, 0, gzipped.Length);
        var envelope = Encoding.ASCII.GetBytes("Salted__").Concat(salt).Concat(cipher).ToArray();
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(envelope));
    }

    private static byte[] Envelope(byte[] payload) => Convert.FromBase64String(Encoding.ASCII.GetString(payload));

    private static byte[] Ascii64(byte[] envelope) => Encoding.ASCII.GetBytes(Convert.ToBase64String(envelope));
}
