using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Host.Raylib;

/// <summary>
/// The frame last put on the screen, to tell whether a new frame would show anything else: the same meshes in
/// the same order, on the same screen, with textures whose pixels have not changed. An idle window then costs
/// no drawing at all. A list the frame kept whole from the last one (<see cref="DrawList.IsRepeat"/>) shows what
/// the screen shows; a list built again is compared by a fingerprint of what it draws, because graphics rewrite
/// their cached vertex arrays in place. A material counts by its version, which every property change moves (a
/// tweened flash, a guide's moving hole), and by the textures it names, so a still tutorial overlay or blurred
/// backdrop costs no drawing either. When the window system may have lost what the window
/// showed (uncovered, resized, restored, focused again), <see cref="Invalidate"/> has the next frame drawn.
/// </summary>
public sealed class PresentedFrame
{
    private int? _fingerprint;
    private bool _invalid = true;

    /// <summary>Whether <paramref name="frame"/> must be drawn.</summary>
    public bool NeedsDrawing(DrawList frame)
    {
        if (_invalid) return true;
        if (frame.IsRepeat) return _fingerprint is null;
        return Fingerprint(frame) != _fingerprint;
    }

    /// <summary>Remembers <paramref name="frame"/> as what the screen now shows.</summary>
    public void Presented(DrawList frame)
    {
        // A kept list is the one the fingerprint was taken of.
        if (!frame.IsRepeat) _fingerprint = Fingerprint(frame);
        _invalid = false;
    }

    /// <summary>The screen no longer shows the last frame for sure: the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _invalid = true;

    private static int Fingerprint(DrawList frame)
    {
        var hash = new HashCode();
        hash.Add(frame.ScreenWidth);
        hash.Add(frame.ScreenHeight);
        foreach (var pass in frame.Passes) hash.Add(pass);
        foreach (ref readonly var item in frame.Items)
        {
            AddTexture(ref hash, item.Texture);
            if (item.Material is { } material) AddMaterial(ref hash, material);
            hash.Add(item.Clip);
            hash.Add(item.Stencil);
            hash.AddBytes(MemoryMarshal.AsBytes(item.VertexSpan));
            hash.AddBytes(MemoryMarshal.AsBytes(item.IndexSpan));
        }
        return hash.ToHashCode();
    }

    private static void AddTexture(ref HashCode hash, Texture? texture)
    {
        hash.Add(texture is null ? 0 : RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture is Texture2D pixels ? pixels.Version : 0);
    }

    private static void AddMaterial(ref HashCode hash, Material material)
    {
        hash.Add(RuntimeHelpers.GetHashCode(material));
        hash.Add(material.Version);
        // A texture's own pixels change without the material knowing.
        var textures = material.Textures;
        for (var i = 0; i < textures.Count; i++) AddTexture(ref hash, textures[i]);
    }
}
