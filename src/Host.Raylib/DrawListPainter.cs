using Halyard.Host.Rendering;
using Raylib_cs;
using HostRenderTexture = Halyard.Host.Rendering.RenderTexture;
using HostTexture2D = Halyard.Host.Assets.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// Paints a frame's draw list: each pass into its target (a render texture or the screen), cleared as its camera
/// says, then its batches with their texture, clip rectangle (scissor), stencil state and shader. Batches of the
/// default shader come from one buffer uploaded for the whole frame (<see cref="VertexStream"/>); effects and mask
/// shapes go through rlgl, which holds the shader state raylib's shader calls set.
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

    private readonly VertexStream _stream = new();
    /// <summary>Per batch of the frame: its indices in the stream and its texture (none: drawn through rlgl).</summary>
    private (int First, int Count, uint TextureId)[] _streamed = [];
    private RenderTexture2D _backdrop;
    private bool _hasBackdrop;
    private Shader? _alphaClip;

    /// <param name="screenClear">What the screen shows where nothing is drawn.</param>
    public void Paint(DrawList list, Color32 screenClear)
    {
        var covered = ScreenCover.TryFind(list, out var cover, out var coverColor);
        StreamBatches(list, covered ? cover : -1);
        // The screen is cleared once: to the colour of an opaque fill its first pass begins with, or of that pass
        // when it clears to a colour of its own (nothing can have been drawn on the screen before it), else to the background.
        var firstOnScreen = FirstScreenPass(list);
        var foldsClear = covered || firstOnScreen is { Clear: CameraClearFlags.SolidColor };
        ClearScreen(covered ? coverColor : foldsClear ? firstOnScreen!.Value.ClearColor.ToColor32() : screenClear);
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
            for (var b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++) PaintBatch(list, b, width, height, target is null);
            if (target is not null) RL.EndTextureMode();
        }
        Rlgl.EnableBackfaceCulling();
        textures.ReleaseDead();
        targets.ReleaseDead();
    }

    /// <summary>The triangles of every batch drawn with the default shader, in one upload for the frame, but the item at <paramref name="skipped"/> of the batch order.</summary>
    private void StreamBatches(DrawList list, int skipped)
    {
        _stream.Clear();
        if (_streamed.Length < list.Batches.Count) _streamed = new (int, int, uint)[Math.Max(list.Batches.Count, _streamed.Length * 2)];
        foreach (var pass in list.Passes)
            for (var b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
            {
                var batch = list.Batches[b];
                _streamed[b] = default;
                if (!IsStreamed(batch, pass.Target is null)) continue;
                var (textureId, flipV, tint, tiling) = Look(batch);
                var first = _stream.IndexCount;
                _stream.Add(list, batch, tiling, flipV, tint, skipped);
                _streamed[b] = (first, _stream.IndexCount - first, textureId);
            }
        _stream.Upload();
    }

    /// <summary>Everything but shader effects and mask shapes, which need a shader of their own.</summary>
    private bool IsStreamed(in DrawBatch batch, bool onScreen) =>
        shaders.For(batch.Material) is null && !WritesMaskShape(batch, onScreen);

    /// <summary>The stencil buffer belongs to the screen; render textures have none, and masks there mask nothing.</summary>
    private static bool UsesStencil(in DrawBatch batch, bool onScreen) => onScreen && batch.Stencil.IsActive;

    private static bool WritesMaskShape(in DrawBatch batch, bool onScreen) => UsesStencil(batch, onScreen) && batch.Stencil.WriteMask != 0;

    private static (int Index, CameraClearFlags Clear, Color ClearColor)? FirstScreenPass(DrawList list)
    {
        for (var p = 0; p < list.Passes.Count; p++)
            if (list.Passes[p].Target is null) return (p, list.Passes[p].Clear, list.Passes[p].ClearColor);
        return null;
    }

    private void PaintBatch(DrawList list, int index, int width, int height, bool onScreen)
    {
        var batch = list.Batches[index];
        var clipped = batch.Clip is not null;
        if (batch.Clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y), x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
            if (x1 <= x0 || y1 <= y0) return;
            RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
        var stencil = UsesStencil(batch, onScreen);
        if (stencil) ApplyStencil(batch.Stencil);
        if (IsStreamed(batch, onScreen))
        {
            var (first, count, textureId) = _streamed[index];
            _stream.Draw(first, count, textureId);
        }
        else PaintWithShader(list, batch, width, height, onScreen);
        if (stencil) ResetStencil();
        if (clipped) RL.EndScissorMode();
    }

    /// <summary>A batch with a shader effect or a mask shape, handed to rlgl (whose shader state the effects set) and drawn at once.</summary>
    private void PaintWithShader(DrawList list, in DrawBatch batch, int width, int height, bool onScreen)
    {
        var effect = shaders.For(batch.Material);
        var clipsAlpha = effect is null && WritesMaskShape(batch, onScreen);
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
    }

    private void Triangles(DrawList list, in DrawBatch batch)
    {
        var (textureId, flipV, tint, tiling) = Look(batch);
        var order = list.BatchItems;
        // Starting triangles resets rlgl's texture, so the texture is set after Begin.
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

    /// <summary>What a batch samples and how: its texture, whether rows are kept bottom first, the material's tint and tiling.</summary>
    private (uint TextureId, bool FlipV, Color Tint, TextureTiling Tiling) Look(in DrawBatch batch)
    {
        var (textureId, flipV) = TextureOf(batch.Texture);
        // A material's colour tints everything drawn with it (fades written to the material).
        var tint = batch.Material is { } material && material.Colors.TryGetValue(Host.Assets.Material.ColorProperty, out var c) ? c : Color.White;
        return (textureId, flipV, tint, TextureTiling.Of(batch.Material));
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
        var g = GpuVertex.Of(v, tiling, flipV, tint);
        Rlgl.Color4ub(g.R, g.G, g.B, g.A);
        Rlgl.TexCoord2f(g.U, g.V);
        Rlgl.Vertex2f(g.X, g.Y);
    }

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
            StencilCompare.Never => 0u,
            StencilCompare.Less => 1u,
            StencilCompare.Equal => 2u,
            StencilCompare.LessEqual => 3u,
            StencilCompare.Greater => 4u,
            StencilCompare.NotEqual => 5u,
            StencilCompare.GreaterEqual => 6u,
            _ => 7u,
        }, s.Reference, s.ReadMask);
        var pass = s.PassOperation switch
        {
            StencilOperation.Zero => 0u,
            StencilOperation.Replace => Gl.Replace,
            StencilOperation.IncrementSaturate => 0x1E02u,
            StencilOperation.DecrementSaturate => 0x1E03u,
            StencilOperation.Invert => 0x150Au,
            _ => Gl.Keep,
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
        _stream.Dispose();
        if (_hasBackdrop) RL.UnloadRenderTexture(_backdrop);
        _hasBackdrop = false;
        if (_alphaClip is { } shader) RL.UnloadShader(shader);
        _alphaClip = null;
    }
}
