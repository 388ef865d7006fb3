using System.Text;
using NSec.Cryptography;

namespace Halyard;

/// <summary>
/// The Ed25519 signature over a server's version file, served beside it as "&lt;version file&gt;.sig": one line of
/// Base64. What is signed is the version file's bytes behind a fixed heading that names the platform, so a
/// version file signed for one platform is refused by another even where the two files are byte for byte the
/// same. The version file names the file list and the archives by MD5 and size, and the file list names every
/// bundle, so this one signature vouches for everything an update fetches. Keys are Base64 of the 32 raw bytes.
/// </summary>
public static class ContentSignature
{
    public const string FileSuffix = ".sig";
    public const int SignatureBytes = 64;
    public const int KeyBytes = 32;

    public static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    private const string Heading = "halyard content signature 1\n";

    /// <summary>The bytes a signature covers: the heading, the platform and a line end, then the version file as served.</summary>
    public static byte[] SignedBytes(string platform, ReadOnlySpan<byte> versionFile)
    {
        var head = Encoding.UTF8.GetBytes(Heading + platform + "\n");
        var signed = new byte[head.Length + versionFile.Length];
        head.CopyTo(signed, 0);
        versionFile.CopyTo(signed.AsSpan(head.Length));
        return signed;
    }

    /// <summary>A public key from its text (Base64 of the 32 raw bytes; white space around it ignored); null when it is none.</summary>
    public static PublicKey? ParsePublicKey(string text)
    {
        var raw = new byte[KeyBytes];
        if (!Convert.TryFromBase64String(text.Trim(), raw, out var written) || written != KeyBytes) return null;
        return PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out var key) ? key : null;
    }

    /// <summary>
    /// The key text of a public key file (as keygen writes it) or of the key's text itself: a name of an
    /// existing file is read, anything else is taken as the text. Null when neither holds a key; a file that
    /// cannot be read throws as the file system does.
    /// </summary>
    public static string? KeyTextOf(string fileOrText)
    {
        var text = (File.Exists(fileOrText) ? File.ReadAllText(fileOrText) : fileOrText).Trim();
        return ParsePublicKey(text) is null ? null : text;
    }

    public static string PublicKeyText(PublicKey key) => Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));

    public static string SignatureText(ReadOnlySpan<byte> signature) => Convert.ToBase64String(signature) + "\n";

    /// <summary>
    /// True when one of <paramref name="keys"/> signed this platform's <paramref name="versionFile"/> and
    /// <paramref name="signatureFile"/> holds that signature; anything else in the file (a page, an empty
    /// answer, a signature of other bytes) is false.
    /// </summary>
    public static bool Verify(IReadOnlyList<PublicKey> keys, string platform, byte[] versionFile, byte[]? signatureFile)
    {
        if (signatureFile is null || signatureFile.Length > 4 * SignatureBytes) return false;
        var signature = new byte[SignatureBytes];
        var text = Encoding.ASCII.GetString(signatureFile).Trim();
        if (!Convert.TryFromBase64String(text, signature, out var written) || written != SignatureBytes) return false;
        var signed = SignedBytes(platform, versionFile);
        foreach (var key in keys)
            if (Algorithm.Verify(key, signed, signature)) return true;
        return false;
    }
}
