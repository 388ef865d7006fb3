using Halyard.Host.Assets;

namespace Halyard.DevTool.Content;

/// <summary>An asset checked and turned into the files its bundle stores; atlases also tell their tag and sprite names.</summary>
internal sealed record CompiledAsset(AssetSource Source, string MainEntry, IReadOnlyList<(string Entry, byte[] Bytes)> Files)
{
    public string? AtlasTag { get; init; }
    public IReadOnlySet<string> SpriteNames { get; init; } = new HashSet<string>();
    public AssetKind Kind => Source.Kind;
}
