using System.Numerics;
using Halyard.Host.UI;
using Material = Halyard.Host.Assets.Material;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// The tutorial's darkening with a hole: the image drawn as usual except inside a circle or a rectangle, where it
/// fades out over a few units. The hole is given in the local space of the image's canvas: its centre "_Center"
/// (x, y), and for "Custom/GuidanceCircle" its radius "_Slider", for "Custom/GuidanceRect" its half width and
/// height, "_Silder" (x, y) where a script placed it, else "_SliderX" and "_SliderY". A size of 0 closes the hole;
/// one as large as the canvas opens it over everything. Where the canvas lies on the target comes from the rows
/// <see cref="CanvasSpaceMaterial"/> writes; without them the hole stays closed.
/// </summary>
internal sealed class GuidanceHoleEffect : ShaderEffect
{
    public const string CircleShader = "Custom/GuidanceCircle";
    public const string RectShader = "Custom/GuidanceRect";
    /// <summary>Canvas units over which the hole's edge fades.</summary>
    private const float Feather = 6;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toCanvasX;
        uniform vec3 toCanvasY;
        uniform float targetHeight;
        uniform vec2 center;
        uniform vec2 halfSize;
        uniform int circle;
        uniform float feather;
        out vec4 finalColor;
        void main()
        {
            vec3 px = vec3(gl_FragCoord.x, targetHeight - gl_FragCoord.y, 1.0);
            vec2 d = vec2(dot(toCanvasX, px), dot(toCanvasY, px)) - center;
            float edge = circle == 1 ? length(d) - halfSize.x : max(abs(d.x) - halfSize.x, abs(d.y) - halfSize.y);
            float outside = halfSize.x <= 0.0 || halfSize.y <= 0.0 ? 1.0 : smoothstep(0.0, feather, edge);
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(color.rgb, color.a * outside);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _circle;
    private readonly int _toCanvasX, _toCanvasY, _targetHeight, _center, _halfSize, _circleFlag, _feather;

    private GuidanceHoleEffect(Shader shader, bool circle)
    {
        _shader = shader;
        _circle = circle;
        _toCanvasX = RL.GetShaderLocation(shader, "toCanvasX");
        _toCanvasY = RL.GetShaderLocation(shader, "toCanvasY");
        _targetHeight = RL.GetShaderLocation(shader, "targetHeight");
        _center = RL.GetShaderLocation(shader, "center");
        _halfSize = RL.GetShaderLocation(shader, "halfSize");
        _circleFlag = RL.GetShaderLocation(shader, "circle");
        _feather = RL.GetShaderLocation(shader, "feather");
    }

    /// <summary>None when the graphics driver rejects the shader.</summary>
    public static GuidanceHoleEffect? Create(bool circle)
    {
        var shader = RL.LoadShaderFromMemory(null, Fragment);
        return shader.Id == Rlgl.GetShaderIdDefault() ? null : new GuidanceHoleEffect(shader, circle);
    }

    public override void Begin(Material material, Raylib_cs.Texture2D backdrop, int targetWidth, int targetHeight)
    {
        RL.BeginShaderMode(_shader);
        var (toX, toY, placed) = TargetToCanvas(material);
        var half = placed ? HalfSize(material, _circle) : Vector2.Zero;
        var center = material.GetVector("_Center");
        RL.SetShaderValue(_shader, _toCanvasX, toX, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _toCanvasY, toY, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _targetHeight, (float)targetHeight, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _center, new Vector2(center.X, center.Y), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _halfSize, half, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _circleFlag, _circle ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _feather, Feather, ShaderUniformDataType.Float);
    }

    /// <summary>The hole's half size in canvas units; values that are not finite count as 0.</summary>
    internal static Vector2 HalfSize(Material material, bool circle)
    {
        static float Finite(float v) => float.IsFinite(v) ? Math.Max(0, v) : 0;
        if (circle)
        {
            var r = Finite(material.GetFloat("_Slider"));
            return new Vector2(r, r);
        }
        if (material.Vectors.TryGetValue("_Silder", out var placed)) return new Vector2(Finite(placed.X), Finite(placed.Y));
        return new Vector2(Finite(material.GetFloat("_SliderX")), Finite(material.GetFloat("_SliderY")));
    }

    /// <summary>The inverse of the canvas-to-target rows, target pixels to canvas units; not placed when the rows are missing or flat.</summary>
    private static (Vector3 X, Vector3 Y, bool Placed) TargetToCanvas(Material material)
    {
        if (!material.Vectors.TryGetValue(CanvasSpaceMaterial.RowXProperty, out var r0) || !material.Vectors.TryGetValue(CanvasSpaceMaterial.RowYProperty, out var r1))
            return (Vector3.Zero, Vector3.Zero, false);
        float a = r0.X, b = r0.Y, c = r0.Z, d = r1.X, e = r1.Y, f = r1.Z;
        var det = a * e - b * d;
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-12f) return (Vector3.Zero, Vector3.Zero, false);
        return (new Vector3(e / det, -b / det, (b * f - e * c) / det), new Vector3(-d / det, a / det, (d * c - a * f) / det), true);
    }

    public override void End() => RL.EndShaderMode();

    public override void Dispose() => RL.UnloadShader(_shader);
}
