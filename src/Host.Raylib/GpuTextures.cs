using Raylib_cs;
using HostTexture = Halyard.Host.Assets.Texture2D;

namespace Halyard.Host.Raylib;

/// <summary>GPU copies of host textures: uploaded on first draw, updated when their version moves, freed when they die.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<HostTexture, (uint Id, int Version)> _uploaded = new();
    private readonly List<HostTexture> _dead = new();

    public uint IdFor(HostTexture texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Id;
            fixed (byte* pixels = texture.Pixels)
                Rlgl.UpdateTexture(entry.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            _uploaded[texture] = (entry.Id, texture.Version);
            return entry.Id;
        }
        uint id;
        fixed (byte* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib_cs.Raylib.SetTextureFilter(new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1 }, TextureFilter.Bilinear);
        _uploaded[texture] = (id, texture.Version);
        return id;
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void ReleaseDead()
    {
        foreach (var texture in _uploaded.Keys)
            if (texture.IsDestroyed) _dead.Add(texture);
        if (_dead.Count == 0) return;
        // Quads already batched may still sample a dying texture; draw them before its GPU copy goes.
        Rlgl.DrawRenderBatchActive();
        foreach (var texture in _dead)
        {
            Rlgl.UnloadTexture(_uploaded[texture].Id);
            _uploaded.Remove(texture);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var (id, _) in _uploaded.Values) Rlgl.UnloadTexture(id);
        _uploaded.Clear();
    }
}
