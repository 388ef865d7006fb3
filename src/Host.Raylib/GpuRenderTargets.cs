using Raylib_cs;
using HostRenderTexture = Halyard.Host.Rendering.RenderTexture;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// GPU render targets of the host's render textures: made on first use, remade when resized, freed when released.
/// Each remembers whether it holds nothing but one clear colour, so a camera that clears it and draws nothing
/// need not clear it again every frame.
/// </summary>
internal sealed class GpuRenderTargets : IDisposable
{
    private readonly Dictionary<HostRenderTexture, (RenderTexture2D Target, int Version)> _targets = new();
    private readonly Dictionary<HostRenderTexture, Color32> _holdsOnly = new();
    private readonly List<HostRenderTexture> _dead = new();

    public RenderTexture2D For(HostRenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Target;
        if (_targets.ContainsKey(texture)) RL.UnloadRenderTexture(entry.Target);
        _holdsOnly.Remove(texture);
        var target = RL.LoadRenderTexture(texture.Width, texture.Height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = (target, texture.Version);
        return target;
    }

    /// <summary>Whether the target exists as the texture is now and holds nothing but <paramref name="clear"/>.</summary>
    public bool HoldsOnly(HostRenderTexture texture, Color32 clear) =>
        _targets.TryGetValue(texture, out var entry) && entry.Version == texture.Version
        && _holdsOnly.TryGetValue(texture, out var only) && only == clear;

    /// <summary>What the target holds after its pass: only its clear colour, or drawing (none).</summary>
    public void NoteContent(HostRenderTexture texture, Color32? onlyClear)
    {
        if (onlyClear is { } clear) _holdsOnly[texture] = clear;
        else _holdsOnly.Remove(texture);
    }

    /// <summary>The texture a camera drew into, or none when nothing has drawn into it yet.</summary>
    public uint? TextureIdOf(HostRenderTexture texture) =>
        _targets.TryGetValue(texture, out var entry) ? entry.Target.Texture.Id : null;

    public void ReleaseDead()
    {
        foreach (var texture in _targets.Keys)
            if (texture.IsDestroyed) _dead.Add(texture);
        foreach (var texture in _dead)
        {
            RL.UnloadRenderTexture(_targets[texture].Target);
            _targets.Remove(texture);
            _holdsOnly.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var (target, _) in _targets.Values) RL.UnloadRenderTexture(target);
        _targets.Clear();
        _holdsOnly.Clear();
    }
}
