using System.Security.Cryptography;
using System.Text;

namespace Halyard.Shell.Tests.Net;

/// <summary>
/// Damaged payloads at every layer (Base64 text, envelope, gzip under a valid cipher) either decode to the
/// text they were made from, to the empty text (marker gone), or fail with one of the documented errors.
/// A few thousand inputs run with every test run; HALYARD_FUZZ_ITERATIONS asks for more.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class PayloadDecodeFuzzTests
{
    private const int Seed = 20261224;

    private static readonly string[] Texts =
    [
        "",
        "{\"cmd\":\"echo\",\"n\":1}",
        "{\"cmd\":\"say\",\"room\":\"r1\",\"text\":\"攻城！守住城门\"}",
        string.Concat(Enumerable.Range(0, 300).Select(i => $"{{\"id\":{i},\"name\":\"玩家{i}\"}},")),
    ];

    private enum Layer { Base64, Envelope, Gzip, Random }

    [Fact]
    public void Damaged_payloads_decode_to_their_own_text_or_fail_with_a_documented_error()
    {
        var random = new Random(Seed);
        var iterations = FuzzIterations.Count;
        for (var i = 0; i < iterations; i++)
        {
            var original = Texts[random.Next(Texts.Length)];
            var layer = (Layer)random.Next(4);
            var payload = Damage(original, layer, random);
            string? decoded = null;
            try
            {
                var text = StringZipEncryption.DeZipEncryp(payload);
                Assert.True(text == original || (text == "" && layer != Layer.Gzip),
                    $"input {i} ({layer}) decoded to another text: {Shorten(text)}");
                if (StringZipEncryption.DeZipEncrypToBytes(payload) is not null) decoded = text;
            }
            catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException)
            {
                // the documented failures
            }
            catch (Exception e)
            {
                Assert.Fail($"input {i} ({layer}, payload {Convert.ToBase64String(payload)}) raised {e.GetType().Name}: {e.Message}");
            }
            AssertTheCheckedDecodeAgrees(i, payload, decoded);
        }
    }

    /// <summary>The receivers' decode never throws, and takes a payload exactly when it has a marker and decodes.</summary>
    private static void AssertTheCheckedDecodeAgrees(int input, byte[] payload, string? decoded)
    {
        var ok = StringZipEncryption.TryDeZipEncryp(payload, PayloadCipherSettings.MaxTextBytes, out var text, out var error);
        Assert.True(ok == decoded is not null, $"input {input}: the checked decode says {ok} ({error})");
        Assert.Equal(decoded ?? "", text);
        Assert.True(ok == (error == ""), $"input {input}: a failure without a reason, or a reason with a success");
    }

    private static byte[] Damage(string text, Layer layer, Random random) => layer switch
    {
        Layer.Base64 => ByteMutations.Mutate(StringZipEncryption.ZipEncryp(text), random),
        Layer.Envelope => Encoding.ASCII.GetBytes(Convert.ToBase64String(ByteMutations.Mutate(Convert.FromBase64String(Encoding.ASCII.GetString(StringZipEncryption.ZipEncryp(text))), random))),
        // Never cut to nothing: no bytes at all are the empty text's own form.
        Layer.Gzip => StringZipEncryption.EncryptBytes(ByteMutations.Mutate(StringZipEncryption.Zip(text), random) is { Length: > 0 } gzip ? gzip : [0]),
        _ => ByteMutations.RandomBytes(random),
    };

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
