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
/// their cached vertex arrays in place. A frame with a material is always drawn: material properties (a tweened
/// flash, a blur) change without the draw list showing it. When the window system may have lost what the window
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
        return Fingerprint(frame) is not { } print || print != _fingerprint;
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

    /// <summary>None when the frame cannot be compared (it uses a material).</summary>
    private static int? Fingerprint(DrawList frame)
    {
        var hash = new HashCode();
        hash.Add(frame.ScreenWidth);
        hash.Add(frame.ScreenHeight);
        foreach (var pass in frame.Passes) hash.Add(pass);
        foreach (ref readonly var item in frame.Items)
        {
            if (item.Material is not null) return null;
            hash.Add(item.Texture is null ? 0 : RuntimeHelpers.GetHashCode(item.Texture));
            hash.Add(item.Texture is Texture2D texture ? texture.Version : 0);
            hash.Add(item.Clip);
            hash.Add(item.Stencil);
            hash.AddBytes(MemoryMarshal.AsBytes(item.VertexSpan));
            hash.AddBytes(MemoryMarshal.AsBytes(item.IndexSpan));
        }
        return hash.ToHashCode();
    }
}
