using System.Numerics;

namespace Halyard.Host.UI.Effects;

/// <summary>A shadow in four directions at once: the graphic ringed by its effect colour.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper mesh)
    {
        var d = EffectDistance;
        AddCopiesBelow(mesh, [d, new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), -d]);
    }
}
