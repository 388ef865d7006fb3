using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Host.Raylib;

/// <summary>
/// The frame last put on the screen, to tell whether a new frame would show anything else: the same meshes in
/// the same order, on the same screen, with textures whose pixels have not changed. An idle window then costs
/// no drawing at all; it is drawn again at least every <see cref="RefreshFrames"/> frames all the same, so a
/// window that the desktop uncovered does not stay blank for long. Frames are compared by a fingerprint of what
/// they draw, because graphics rewrite their cached vertex arrays in place. A frame with a material is always
/// drawn: material properties (a tweened flash, a blur) change without the draw list showing it.
/// </summary>
public sealed class PresentedFrame
{
    public const int RefreshFrames = 30;

    private int? _fingerprint;
    private int _framesSincePresented;

    /// <summary>Whether <paramref name="frame"/> must be drawn; when not, the frame is counted towards the refresh.</summary>
    public bool NeedsDrawing(DrawList frame)
    {
        if (++_framesSincePresented >= RefreshFrames) return true;
        return Fingerprint(frame) is not { } print || print != _fingerprint;
    }

    /// <summary>Remembers <paramref name="frame"/> as what the screen now shows.</summary>
    public void Presented(DrawList frame) => (_fingerprint, _framesSincePresented) = (Fingerprint(frame), 0);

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
