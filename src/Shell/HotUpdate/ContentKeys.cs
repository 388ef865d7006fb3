using Halyard.Host;
using NSec.Cryptography;
using Vantor;

namespace Halyard;

/// <summary>
/// The public keys whose signature the client accepts on a server's version file (<see cref="ContentSignature"/>):
/// those the executable was given (<see cref="Accept"/>) and those the installed package lists in
/// "content-keys.txt". Two at once let a team move to a new key across a release. None: content is taken
/// unsigned, as before signing existed, and the start says so. Main thread only.
/// </summary>
public static class ContentKeys
{
    /// <summary>The package's list: one Base64 key a line; empty lines and lines starting with "#" are skipped.</summary>
    public const string PackagedFileName = "content-keys.txt";

    private static PublicKey[] _given = [];
    private static PublicKey[] _packaged = [];
    private static bool _packageLists;

    static ContentKeys() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _given = [];
        _packaged = [];
        _packageLists = false;
    }

    public static IReadOnlyList<PublicKey> Accepted => [.. _given, .. _packaged];

    /// <summary>
    /// Signatures are checked once a key is given or the package lists keys; a package whose list holds no
    /// usable key refuses every update rather than taking them unsigned.
    /// </summary>
    public static bool Required => _given.Length > 0 || _packageLists;

    /// <summary>Replaces the given keys with these texts (Base64 of the raw key each); a text that is no key throws, naming it, and changes nothing.</summary>
    public static void Accept(IEnumerable<string> keyTexts)
    {
        var keys = new List<PublicKey>();
        foreach (var text in keyTexts)
            keys.Add(ContentSignature.ParsePublicKey(text) ?? throw new FormatException($"'{text}' is not a content key (Base64 of {ContentSignature.KeyBytes} bytes)"));
        _given = [.. keys];
    }

    /// <summary>
    /// Reads the package's list, then says once when no key is set. Only the package is read, never the
    /// hot-update folder: what an update brings must not change the keys it is checked with.
    /// </summary>
    internal static void LoadAtStart()
    {
        LoadPackaged();
        if (!Required) Log.Warning("【DownloadManager】没有设置内容公钥，热更内容不校验签名 (no content key is set: updates are accepted unsigned)");
    }

    private static void LoadPackaged()
    {
        _packaged = [];
        _packageLists = VResourceModule.TryGetInAppStreamingUrl(PackagedFileName, false, out var path) && File.Exists(path);
        if (!_packageLists) return;
        var text = HotFolderFiles.ReadText(path);
        if (text is null)
        {
            Log.Error("【DownloadManager】内容公钥文件无法读取，所有更新都将被拒绝:" + path);
            return;
        }
        var keys = new List<PublicKey>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (ContentSignature.ParsePublicKey(line) is { } key) keys.Add(key);
            else Log.Error($"【DownloadManager】内容公钥文件第{i + 1}行不是公钥，已跳过:{path}");
        }
        _packaged = [.. keys];
    }
}
