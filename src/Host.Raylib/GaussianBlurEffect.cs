/*
 * Draws an image as a blurred view of what was painted before it. Create compiles the shader and
 * looks up its uniforms; for each batch the painter copies the target into a backdrop texture,
 * calls Begin, draws and flushes the triangles, then calls End. The fragment shader finds its
 * place in the backdrop from the pixel's position on the target, not from the image's texture
 * coordinates.
 */
using Material = Halyard.Host.Assets.Material;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// "Custom/GaussianBlurShader": blurs what lies behind the image, within the image's shape, tinted by the
/// image's colour. "_BlurSize" spreads the 9 x 9 kernel (in pixels between taps, default 1).
/// </summary>
internal sealed class GaussianBlurEffect : ShaderEffect
{
    public const string ShaderName = "Custom/GaussianBlurShader";

    /// <summary>
    /// The weights, counted on both sides of the centre, add up to about 1, so blurring keeps the
    /// brightness. The outermost taps lie 4 times blurSize pixels away: 8 pixels for a size of 2.
    /// Each pixel costs 81 backdrop reads.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D backdrop;
        uniform vec2 resolution;
        uniform float blurSize;
        out vec4 finalColor;
        const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            vec2 step = blurSize / resolution;
            vec3 sum = vec3(0.0);
            for (int i = -4; i <= 4; i++)
                for (int j = -4; j <= 4; j++)
                    sum += texture(backdrop, uv + vec2(i, j) * step).rgb * weights[abs(i)] * weights[abs(j)];
            vec4 shape = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(sum * shape.rgb, shape.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _backdrop, _resolution, _blurSize;

    private GaussianBlurEffect(Shader shader)
    {
        _shader = shader;
        _backdrop = RL.GetShaderLocation(shader, "backdrop");
        _resolution = RL.GetShaderLocation(shader, "resolution");
        _blurSize = RL.GetShaderLocation(shader, "blurSize");
    }

    /// <summary>None when the graphics driver rejects the shader.</summary>
    public static GaussianBlurEffect? Create()
    {
        var shader = RL.LoadShaderFromMemory(null, Fragment);
        // raylib falls back to its default shader when compiling fails, so that id means failure.
        return shader.Id == Rlgl.GetShaderIdDefault() ? null : new GaussianBlurEffect(shader);
    }

    public override bool ReadsBackdrop => true;

    public override void Begin(Material material, Raylib_cs.Texture2D backdrop, int targetWidth, int targetHeight)
    {
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _resolution, new System.Numerics.Vector2(targetWidth, targetHeight), ShaderUniformDataType.Vec2);
        // A missing, NaN or infinite size becomes 1; at 0 all taps hit the same pixel and nothing
        // is blurred.
        var size = material.Floats.TryGetValue("_BlurSize", out var s) && float.IsFinite(s) ? s : 1f;
        RL.SetShaderValue(_shader, _blurSize, size, ShaderUniformDataType.Float);
        // Has to follow BeginShaderMode and be repeated for each batch, because rlgl forgets extra
        // textures whenever it draws its buffer.
        RL.SetShaderValueTexture(_shader, _backdrop, backdrop);
    }

    public override void End() => RL.EndShaderMode();

    public override void Dispose() => RL.UnloadShader(_shader);
}
