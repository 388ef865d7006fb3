using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Halyard;

/// <summary>
/// The game server's payload form (UTF-8, gzip, "Salted__" + salt + AES-256-CBC, Base64),
/// MD5 digests of texts and the data offsets of bundle files. Stateless and thread-safe:
/// every call builds its own compressor, cipher and salt.
/// </summary>
public static class StringZipEncryption
{
    private static ReadOnlySpan<byte> SaltMarker => "Salted__"u8;
    private const int SaltLength = 8;
    private const int HeaderLength = 16;
    private const int KeyLength = 32;
    private const int IvLength = 16;
    private const int KeyMaterialLength = KeyLength + IvLength;

    [ThreadStatic] private static Aes? threadCipher;

    public static byte[] ZipEncryp(string text) => EncryptBytes(Zip(text));

    /// <summary>
    /// The payload of a file a content build ships: its salt comes from the text itself, so the same text
    /// always gives the same bytes and an unchanged setting is not fetched again. Messages keep a fresh salt.
    /// </summary>
    public static byte[] ZipEncrypReproducible(string text) =>
        EncryptBytes(Zip(text), SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, SaltLength));

    /// <summary>
    /// The text inside a payload; the empty text when the envelope lacks the marker. A text that unpacks to
    /// more than <see cref="PayloadCipherSettings.MaxTextBytes"/> is refused.
    /// </summary>
    public static string DeZipEncryp(byte[] payload) => DeZipEncryp(payload, PayloadCipherSettings.MaxTextBytes);

    /// <summary>As <see cref="DeZipEncryp(byte[])"/>, with a limit of the caller's own (a server keeps its own setting).</summary>
    public static string DeZipEncryp(byte[] payload, int maxTextBytes)
    {
        var plain = DeZipEncrypToBytes(payload);
        return plain is null ? "" : Unzip(plain, maxTextBytes);
    }

    /// <summary>
    /// The text inside a payload, or why there is none. Unlike <see cref="DeZipEncryp(byte[])"/>, an envelope
    /// without the marker is a failure here, for receivers that must not take it for an empty message.
    /// </summary>
    public static bool TryDeZipEncryp(byte[] payload, int maxTextBytes, out string text, out string error)
    {
        text = "";
        try
        {
            if (DeZipEncrypToBytes(payload) is not { } plain)
            {
                error = "the payload lacks the \"Salted__\" marker";
                return false;
            }
            text = Unzip(plain, maxTextBytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The deciphered, still compressed bytes of a payload; null when the envelope lacks the marker.</summary>
    public static byte[]? DeZipEncrypToBytes(byte[] payload)
    {
        var envelope = DecodeBase64(payload);
        if (envelope.Length < HeaderLength)
            throw new CryptographicException($"payload envelope is {envelope.Length} bytes, shorter than its {HeaderLength}-byte header");
        var salt = envelope.AsSpan(SaltMarker.Length, SaltLength);
        if (!envelope.AsSpan(0, SaltMarker.Length).SequenceEqual(SaltMarker)) return null;
        var material = BytesToKey(PayloadCipherSettings.Password, salt.ToArray(), KeyMaterialLength);
        var ciphertext = envelope.AsSpan(HeaderLength);
        if (ciphertext.Length == 0 || ciphertext.Length % 16 != 0)
            throw new CryptographicException($"the payload's ciphertext is {ciphertext.Length} bytes, not a positive multiple of 16");
        var aes = CipherFor(material);
        try
        {
            return aes.DecryptCbc(ciphertext, material.AsSpan(KeyLength, IvLength), PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            // The library's own text ("Padding is invalid") does not say what a user can do about it.
            throw new CryptographicException("the payload does not decipher: the password differs from the sender's, or the data is damaged", e);
        }
    }

    /// <summary>The larger of <paramref name="minOffset"/> and the last byte of the file name's MD5.</summary>
    public static int GetABOffset(string path, int minOffset)
    {
        var fileName = path[(path.LastIndexOf('/') + 1)..];
        var digest = Md5Sum(fileName);
        return Math.Max(minOffset, Convert.ToInt32(digest[30..32], 16));
    }

    public static string Md5Sum(string text) => Convert.ToHexStringLower(Md5Digest(text)).PadLeft(32, '0');

    internal static byte[] Md5Digest(string text) => MD5.HashData(Encoding.UTF8.GetBytes(text));

    internal static byte[] Zip(string text) => GzipText.Compress(text);

    internal static string Unzip(byte[] compressed, int maxTextBytes) => GzipText.Decompress(compressed, maxTextBytes);

    internal static MemoryStream GenerateStreamFromString(string text) => new(Encoding.UTF8.GetBytes(text), writable: false);

    internal static byte[] EncryptBytes(byte[] plain)
    {
        Span<byte> salt = stackalloc byte[SaltLength];
        RandomNumberGenerator.Fill(salt);
        return EncryptBytes(plain, salt);
    }

    private static byte[] EncryptBytes(byte[] plain, ReadOnlySpan<byte> salt)
    {
        var material = BytesToKey(PayloadCipherSettings.Password, salt.ToArray(), KeyMaterialLength);
        var aes = CipherFor(material);
        var cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var envelope = new byte[HeaderLength + cipherLength];
        SaltMarker.CopyTo(envelope);
        salt.CopyTo(envelope.AsSpan(SaltMarker.Length));
        aes.EncryptCbc(plain, material.AsSpan(KeyLength, IvLength), envelope.AsSpan(HeaderLength), PaddingMode.PKCS7);
        var payload = new byte[Base64.GetMaxEncodedToUtf8Length(envelope.Length)];
        Base64.EncodeToUtf8(envelope, payload, out _, out var written);
        return written == payload.Length ? payload : payload[..written];
    }

    /// <summary>
    /// The class's own key material: the password once, then the whole salt again until at least
    /// <paramref name="wanted"/> bytes are there. No hashing: only the header layout is borrowed.
    /// </summary>
    internal static byte[] BytesToKey(string password, byte[] salt, int wanted)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        if (salt.Length == 0 && passwordBytes.Length < wanted)
            throw new ArgumentException("an empty salt cannot fill the key material", nameof(salt));
        var copies = passwordBytes.Length >= wanted ? 0 : (wanted - passwordBytes.Length + salt.Length - 1) / salt.Length;
        var material = new byte[passwordBytes.Length + copies * salt.Length];
        passwordBytes.CopyTo(material, 0);
        for (var i = 0; i < copies; i++) salt.CopyTo(material, passwordBytes.Length + i * salt.Length);
        return material;
    }

    /// <summary>
    /// This thread's cipher, keyed from the material. One per thread rather than one per call: creating it
    /// costs as much as enciphering a short message, and a thread never uses two at once.
    /// </summary>
    private static Aes CipherFor(byte[] material)
    {
        var aes = threadCipher ??= Aes.Create();
        aes.SetKey(material.AsSpan(0, KeyLength));
        return aes;
    }

    private static byte[] DecodeBase64(byte[] payload)
    {
        var envelope = new byte[Base64.GetMaxDecodedFromUtf8Length(payload.Length)];
        var status = Base64.DecodeFromUtf8(payload, envelope, out _, out var written);
        if (status != OperationStatus.Done) throw new FormatException("payload is not Base64 text");
        return written == envelope.Length ? envelope : envelope[..written];
    }
}
