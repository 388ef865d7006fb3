using Halyard.Host.Assets;

namespace Halyard;

/// <summary>
/// The object-type texts callers pass to <see cref="AssetFileLoader"/> and the asset kind each loads (case-sensitive).
/// A text that names a file type ("atlas", "prefab", "renderTexture") loads the kind the host's table of file types
/// gives that extension; the others name the asset's type, or a file type the host does not read.
/// </summary>
internal static class AssetKindNames
{
    private static readonly string[] FileTypeNames = ["atlas", "prefab", "renderTexture"];

    private static readonly Dictionary<string, AssetKind> Sync = new Dictionary<string, AssetKind>(StringComparer.Ordinal)
    {
        ["Sprite"] = AssetKind.Sprite,
        ["AudioClip"] = AssetKind.AudioClip,
        ["anim"] = AssetKind.AnimationClip,
        ["controller"] = AssetKind.AnimatorController,
        ["fnt"] = AssetKind.Font,
        ["VideoClip"] = AssetKind.VideoClip,
    }.Concat(FileTypeNames.Select(name => KeyValuePair.Create(name, AssetFileTypes.KindOf("." + name)!.Value)))
        .ToDictionary(StringComparer.Ordinal);

    /// <summary>Asynchronous loads name only these kinds; the rest load untyped.</summary>
    private static readonly HashSet<string> AsyncTyped = ["Sprite", "atlas", "prefab", "AudioClip"];

    public static AssetKind ForSync(string? objectType) =>
        objectType is not null && Sync.TryGetValue(objectType, out var kind) ? kind : AssetKind.Any;

    public static AssetKind ForAsync(string? objectType) =>
        objectType is not null && AsyncTyped.Contains(objectType) ? Sync[objectType] : AssetKind.Any;

    /// <summary>Kinds whose asynchronous request is waited for before its asset is read.</summary>
    public static bool WaitsForAsyncRequest(string? objectType) => objectType is "prefab" or "AudioClip";

    /// <summary>Without bundles: sprites and video clips by kind, everything else untyped.</summary>
    public static AssetKind ForResourcesFolder(string? objectType) => objectType switch
    {
        "Sprite" => AssetKind.Sprite,
        "VideoClip" => AssetKind.VideoClip,
        _ => AssetKind.Any,
    };
}
