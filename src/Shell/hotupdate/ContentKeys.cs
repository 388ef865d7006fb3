using Halyard.Host;
using NSec.Cryptography;
using Vantor;

namespace Halyard;

/// <summary>
/// The public keys whose signature the client accepts on a server's version file (<see cref="ContentSignature"/>).
/// Two at once let a team move to a new key across a release. None: content is taken unsigned, as before
/// signing existed, and the start says so. Set by the executable before the game starts; main thread only.
/// </summary>
public static class ContentKeys
{
    private static PublicKey[] _accepted = [];

    static ContentKeys() => ProcessState.Register(() => _accepted = []);

    public static IReadOnlyList<PublicKey> Accepted => _accepted;

    public static bool Required => _accepted.Length > 0;

    /// <summary>Replaces the accepted keys with these texts (Base64 of the raw key each); a text that is no key throws, naming it, and changes nothing.</summary>
    public static void Accept(IEnumerable<string> keyTexts)
    {
        var keys = new List<PublicKey>();
        foreach (var text in keyTexts)
            keys.Add(ContentSignature.ParsePublicKey(text) ?? throw new FormatException($"'{text}' is not a content key (Base64 of {ContentSignature.KeyBytes} bytes)"));
        _accepted = [.. keys];
    }

    /// <summary>The start's one line about unsigned content, when no key is set.</summary>
    internal static void WarnWhenUnsigned()
    {
        if (!Required) Log.Warning("【DownloadManager】没有设置内容公钥，热更内容不校验签名 (no content key is set: updates are accepted unsigned)");
    }
}
