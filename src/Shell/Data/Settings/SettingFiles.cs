using System.Security.Cryptography;
using System.Text;
using Vantor;

namespace Halyard;

/// <summary>
/// Reads a setting's text from "Setting/" + path + ".json" (plain UTF-8) or ".bin" (the enciphered payload of
/// <see cref="StringZipEncryption"/>), hot-update copy first. Every failure is one <see cref="SettingLoadException"/>
/// naming the file; nothing is logged on the way, so the caller sees the problem once.
/// </summary>
internal static class SettingFiles
{
    public const string JsonExt = ".json";
    public const string BinExt = ".bin";

    public static string ResourcePath(string path, string extension) => AppConfig.SettingResourcesPath + "/" + path + extension;

    public static string ReadJson(string path)
    {
        var url = ResourcePath(path, JsonExt);
        var bytes = TryRead(url) ?? throw new SettingLoadException(url, $"setting {url} is in neither the hot-update folder nor the package");
        return Utf8Text(bytes);
    }

    public static string ReadPreferringBin(string path)
    {
        var binUrl = ResourcePath(path, BinExt);
        if (TryRead(binUrl) is { } payload) return Decipher(binUrl, payload);
        var jsonUrl = ResourcePath(path, JsonExt);
        var bytes = TryRead(jsonUrl)
            ?? throw new SettingLoadException($"{binUrl}|{jsonUrl}", $"setting '{path}': neither {binUrl} nor {jsonUrl} is in the hot-update folder or the package");
        return Utf8Text(bytes);
    }

    private static byte[]? TryRead(string url)
    {
        if (!VResourceModule.IsResourceExist(url, raiseError: false)) return null;
        try
        {
            return VResourceModule.LoadAssetsSync(url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingLoadException(url, $"setting {url} cannot be read: {e.Message}", e);
        }
    }

    private const int MaxSettingTextBytes = 256 * 1024 * 1024;

    private static string Decipher(string url, byte[] payload)
    {
        try
        {
            var compressed = StringZipEncryption.DeZipEncrypToBytes(payload) ?? throw new CryptographicException("the payload has no \"Salted__\" header");
            // Settings are content we ship, larger than any message; the cap only stops a damaged file from filling memory.
            return StringZipEncryption.Unzip(compressed, MaxSettingTextBytes);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or InvalidDataException)
        {
            throw new SettingLoadException(url, $"setting {url} does not decipher: {e.Message}", e);
        }
    }

    /// <summary>UTF-8 without a leading byte-order mark, which JSON readers reject.</summary>
    private static string Utf8Text(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
