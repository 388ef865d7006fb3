using Halyard.Host.Rendering;
using Raylib_cs;
using HostRenderTexture = Halyard.Host.Rendering.RenderTexture;
using HostTexture2D = Halyard.Host.Assets.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// Paints a frame's draw list: each pass into its target (a render texture or the screen), cleared as its camera
/// says, then its batches with their texture, clip rectangle (scissor), stencil state and shader.
/// </summary>
internal sealed class DrawListPainter(GpuTextures textures, GpuRenderTargets targets, ShaderEffects shaders) : IDisposable
{
    /// <summary>Mask shapes write the stencil only where their picture is not transparent.</summary>
    private const string AlphaClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (color.a < 0.01) discard;
            finalColor = color;
        }
        """;

    private RenderTexture2D _backdrop;
    private bool _hasBackdrop;
    private Shader? _alphaClip;

    /// <param name="screenClear">What the screen shows where nothing is drawn.</param>
    public void Paint(DrawList list, Color32 screenClear)
    {
        // The screen is cleared once: to the colour of its first pass when that one clears to a colour of its own
        // (nothing can have been drawn on the screen before it), else to the background.
        var firstOnScreen = FirstScreenPass(list);
        var foldsClear = firstOnScreen is { Clear: CameraClearFlags.SolidColor };
        ClearScreen(foldsClear ? firstOnScreen!.Value.ClearColor.ToColor32() : screenClear);
        // Mirrored UI (negative scale) turns triangles around; 2D drawing has no back faces to cull.
        Rlgl.DisableBackfaceCulling();
        for (var p = 0; p < list.Passes.Count; p++)
        {
            var pass = list.Passes[p];
            var target = pass.Target;
            if (target is not null)
            {
                // Other targets keep no stencil and start from transparent unless their camera gives a colour.
                var clear = pass.Clear == CameraClearFlags.SolidColor ? pass.ClearColor.ToColor32() : default;
                // A target that already holds only its clear colour, with nothing to draw on it, would come out the same.
                if (pass.BatchCount == 0 && targets.HoldsOnly(target, clear)) continue;
                RL.BeginTextureMode(targets.For(target));
                RL.ClearBackground(ToRaylib(clear));
                targets.NoteContent(target, pass.BatchCount == 0 ? clear : null);
            }
            else if (pass.Clear == CameraClearFlags.SolidColor && !(foldsClear && p == firstOnScreen!.Value.Index))
                RL.ClearBackground(ToRaylib(pass.ClearColor.ToColor32()));
            var (width, height) = target is null ? (list.ScreenWidth, list.ScreenHeight) : (target.Width, target.Height);
            for (var b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++) PaintBatch(list, list.Batches[b], width, height, target is null);
            Rlgl.DrawRenderBatchActive();
            if (target is not null) RL.EndTextureMode();
        }
        Rlgl.EnableBackfaceCulling();
        textures.ReleaseDead();
        targets.ReleaseDead();
    }

    private static (int Index, CameraClearFlags Clear, Color ClearColor)? FirstScreenPass(DrawList list)
    {
        for (var p = 0; p < list.Passes.Count; p++)
            if (list.Passes[p].Target is null) return (p, list.Passes[p].Clear, list.Passes[p].ClearColor);
        return null;
    }

    private void PaintBatch(DrawList list, in DrawBatch batch, int width, int height, bool onScreen)
    {
        var effect = shaders.For(batch.Material);
        // The stencil buffer belongs to the screen; render textures have none, and masks there mask nothing.
        var stencil = onScreen && batch.Stencil.IsActive;
        if (batch.Clip is null && !stencil && effect is null)
        {
            // Only the texture differs from the batch before: rlgl starts a new draw call inside the vertex buffer it
            // fills, so the whole run goes to the GPU in one upload. Sending each batch alone would overwrite a buffer
            // the GPU has not drawn from yet, which a driver can only do by waiting for it (Mesa does).
            Triangles(list, batch);
            return;
        }
        // Clip, stencil and shader are GL state: what came before is drawn without them, this batch alone with them.
        Rlgl.DrawRenderBatchActive();
        var clipped = batch.Clip is not null;
        if (batch.Clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y), x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
            if (x1 <= x0 || y1 <= y0) return;
            RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
        if (stencil) ApplyStencil(batch.Stencil);
        var clipsAlpha = stencil && batch.Stencil.WriteMask != 0 && effect is null;
        if (clipsAlpha) RL.BeginShaderMode(_alphaClip ??= RL.LoadShaderFromMemory(null, AlphaClipFragment));
        if (effect is not null)
        {
            if (effect.ReadsBackdrop) CopyBackdrop(width, height);
            effect.Begin(batch.Material!, _backdrop.Texture, width, height);
        }
        Triangles(list, batch);
        Rlgl.DrawRenderBatchActive();
        effect?.End();
        if (clipsAlpha) RL.EndShaderMode();
        if (stencil) ResetStencil();
        if (clipped) RL.EndScissorMode();
    }

    private void Triangles(DrawList list, in DrawBatch batch)
    {
        var (textureId, flipV) = TextureOf(batch.Texture);
        // A material's colour tints everything drawn with it (fades written to the material).
        var tint = batch.Material is { } material && material.Colors.TryGetValue(Host.Assets.Material.ColorProperty, out var c) ? c : Color.White;
        var tiling = TextureTiling.Of(batch.Material);
        var order = list.BatchItems;
        // rlgl keeps one draw call per texture and mode in its buffer. A new texture opens a draw call of no set
        // mode, and starting triangles in a draw call of another mode resets its texture: texture, mode, texture
        // again leaves a triangle draw call of this texture, the last one continued when it is one already.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (var k = batch.ItemStart; k < batch.ItemStart + batch.ItemCount; k++)
        {
            ref readonly var item = ref list[order[k]];
            var vertices = item.VertexSpan;
            var indices = item.IndexSpan;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                Vertex(vertices[indices[i]], tiling, flipV, tint);
                Vertex(vertices[indices[i + 1]], tiling, flipV, tint);
                Vertex(vertices[indices[i + 2]], tiling, flipV, tint);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private (uint Id, bool FlipV) TextureOf(Host.Assets.Texture? texture) => texture switch
    {
        HostTexture2D t => (textures.IdFor(t), false),
        // GL keeps render targets bottom row first.
        HostRenderTexture rt => (targets.TextureIdOf(rt) ?? Rlgl.GetTextureIdDefault(), true),
        _ => (Rlgl.GetTextureIdDefault(), false),
    };

    private static void Vertex(in DrawVertex v, in TextureTiling tiling, bool flipV, Color tint)
    {
        Rlgl.Color4ub(Tinted(v.Color.R, tint.R), Tinted(v.Color.G, tint.G), Tinted(v.Color.B, tint.B), Tinted(v.Color.A, tint.A));
        var uv = tiling.Apply(v.Uv);
        Rlgl.TexCoord2f(uv.X, flipV ? 1 - uv.Y : uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static byte Tinted(byte channel, float tint) => tint >= 1 ? channel : (byte)(channel * Math.Clamp(tint, 0, 1));

    /// <summary>Copies what the target shows so far into the backdrop texture a shader reads.</summary>
    private void CopyBackdrop(int width, int height)
    {
        if (!_hasBackdrop || _backdrop.Texture.Width != width || _backdrop.Texture.Height != height)
        {
            if (_hasBackdrop) RL.UnloadRenderTexture(_backdrop);
            _backdrop = RL.LoadRenderTexture(width, height);
            _hasBackdrop = true;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.BindTexture(Gl.Texture2D, _backdrop.Texture.Id);
        Gl.CopyTexSubImage2D(Gl.Texture2D, 0, 0, 0, 0, 0, width, height);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>
    /// Colour, depth and stencil in one clear: the stencil shares its buffer with the depth, and clearing it alone
    /// is a pass over every pixel of that buffer (with Mesa as long as drawing the whole screen), where clearing
    /// both marks it cleared.
    /// </summary>
    private static void ClearScreen(Color32 c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    private static void ApplyStencil(in StencilState s)
    {
        Gl.Enable(Gl.StencilTest);
        Gl.StencilFunc(0x0200u + s.Compare switch
        {
            StencilCompare.Never => 0u, StencilCompare.Less => 1u, StencilCompare.Equal => 2u, StencilCompare.LessEqual => 3u,
            StencilCompare.Greater => 4u, StencilCompare.NotEqual => 5u, StencilCompare.GreaterEqual => 6u, _ => 7u,
        }, s.Reference, s.ReadMask);
        var pass = s.PassOperation switch
        {
            StencilOperation.Zero => 0u, StencilOperation.Replace => Gl.Replace, StencilOperation.IncrementSaturate => 0x1E02u,
            StencilOperation.DecrementSaturate => 0x1E03u, StencilOperation.Invert => 0x150Au, _ => Gl.Keep,
        };
        Gl.StencilOp(Gl.Keep, Gl.Keep, pass);
        Gl.StencilMask(s.WriteMask);
        if (!s.WritesColor) Rlgl.ColorMask(false, false, false, false);
    }

    private static void ResetStencil()
    {
        Rlgl.ColorMask(true, true, true, true);
        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.StencilTest);
    }

    private static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_hasBackdrop) RL.UnloadRenderTexture(_backdrop);
        _hasBackdrop = false;
        if (_alphaClip is { } shader) RL.UnloadShader(shader);
        _alphaClip = null;
    }
}
