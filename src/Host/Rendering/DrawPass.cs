using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// One target's share of the frame: a camera drawing into a render texture or the screen, or the screen
/// overlays (no camera). Its items are <see cref="ItemCount"/> items from <see cref="ItemStart"/>, in drawing
/// order; its draw calls are the batches from <see cref="BatchStart"/>.
/// </summary>
public readonly record struct DrawPass(
    RenderTexture? Target,
    CameraClearFlags Clear,
    Color ClearColor,
    HostObject? Camera,
    int ItemStart,
    int ItemCount,
    int BatchStart,
    int BatchCount);
