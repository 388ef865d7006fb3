using Halyard.Host.Assets;

namespace Halyard.Host.Raylib;

/// <summary>
/// A shader the window draws materials of one shader name with. Effects that read what lies behind them get
/// a copy of the target as it is before their batch.
/// </summary>
public abstract class ShaderEffect : IDisposable
{
    public virtual bool ReadsBackdrop => false;

    /// <summary>Binds the shader and sets its uniforms from the material before the batch's triangles.</summary>
    public abstract void Begin(Material material, Raylib_cs.Texture2D backdrop, int targetWidth, int targetHeight);
    public abstract void End();
    public abstract void Dispose();
}
