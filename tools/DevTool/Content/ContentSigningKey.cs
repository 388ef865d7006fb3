using System.Text;
using NSec.Cryptography;

namespace Halyard.DevTool.Content;

/// <summary>
/// The private half of a content key: made by "content keygen", read by "content build --sign" and "content
/// watch --sign", which sign each version file they write (<see cref="ContentSignature"/>). The private key is
/// kept as PKCS#8 PEM in a file only its owner can read; the public key, the client's setting, as one line of
/// Base64 beside it.
/// </summary>
public sealed class ContentSigningKey : IDisposable
{
    public const string PrivateFileName = "content.key";
    public const string PublicFileName = "content.pub";

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private readonly Key _key;

    private ContentSigningKey(Key key) => _key = key;

    /// <summary>A new key, exportable so that keygen can write it; a key read from its file is never exported.</summary>
    public static ContentSigningKey Generate() =>
        new(new Key(ContentSignature.Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    /// <summary>Reads a private key file; a file that holds no Ed25519 private key throws <see cref="InvalidDataException"/>.</summary>
    public static ContentSigningKey Load(string path)
    {
        var blob = File.ReadAllBytes(path);
        if (!Key.TryImport(ContentSignature.Algorithm, blob, KeyBlobFormat.PkixPrivateKeyText, out var key))
            throw new InvalidDataException($"{path} holds no Ed25519 private key (PKCS#8 PEM, as content keygen writes)");
        return new ContentSigningKey(key!);
    }

    /// <summary>The key a command's "--sign FILE" names; one that cannot be read is a usage error naming it.</summary>
    public static ContentSigningKey FromArgument(string path)
    {
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new UsageException($"--sign: {e.Message}");
        }
    }

    public string PublicKeyText => ContentSignature.PublicKeyText(_key.PublicKey);

    /// <summary>The signature file's text for this platform's version file.</summary>
    public string Sign(string platform, byte[] versionFile) =>
        ContentSignature.SignatureText(ContentSignature.Algorithm.Sign(_key, ContentSignature.SignedBytes(platform, versionFile)));

    /// <summary>
    /// Writes both halves into <paramref name="folder"/>; an existing key there is never replaced, since
    /// clients that accept it would refuse everything signed after. The private file is created readable by its
    /// owner only, so it is never readable by others, not even for a moment.
    /// </summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateFileName);
        var publicPath = Path.Combine(folder, PublicFileName);
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path)) throw new IOException($"{path} exists; a key is never replaced");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(privatePath, options))
            stream.Write(_key.Export(KeyBlobFormat.PkixPrivateKeyText));
        try
        {
            File.WriteAllText(publicPath, PublicKeyText + "\n", Utf8NoBom);
        }
        catch
        {
            // Half a pair is no key: the next keygen into the folder starts clean.
            File.Delete(privatePath);
            throw;
        }
    }

    public void Dispose() => _key.Dispose();
}
