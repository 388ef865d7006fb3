using System.Collections;
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.Templates;

namespace Halyard.Host.UI;

/// <summary>
/// Something a canvas draws inside its object's rectangle. A graphic builds its mesh in local space
/// (<see cref="OnPopulateMesh"/>, then the mesh effects beside it) only when it or its rectangle changed, and
/// places it on the target only when its world matrix or the canvas placement changed, so an unchanged graphic
/// costs one cached item a frame.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly VertexHelper Builder = new();
    private static readonly List<IMeshModifier> Modifiers = new();

    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    private long _meshRectVersion = -1;
    private UIVertex[] _mesh = [];
    private int _meshVertexCount;
    private int[] _meshIndices = [];
    private int _meshIndexCount;
    private long _meshVersion;
    private readonly DrawMesh _placed = new();
    /// <summary>The placed mesh's bounds, kept here too: reading them every frame should not touch the mesh.</summary>
    private Rect _placedBounds;
    private (long Mesh, long World, long Target, float Alpha) _placedFor = (-1, -1, -1, 0);
    private Matrix4x4 _toTarget;
    private float _targetPixelsPerUnit = 1;
    private bool _reported;
    private protected bool WarnedBadValue;
    private RectTransform? _rectTransform;
    private float _fadeAlpha = 1;
    private bool _maskable = true;
    private Routines.Routine? _fade;
    /// <summary>The structure version at which the object was seen to hold no material modifier; -1 when it holds one.</summary>
    private long _noMaterialModifiersAt = -1;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplied into the colour when drawn, leaving <see cref="Color"/> as authored: controls tint their graphic by state with it.</summary>
    [NotAuthored]
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; none draws with the default shader.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            DrawnChanges.Note();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether enclosing masks clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            DrawnChanges.Note();
        }
    }

    public RectTransform RectTransform => _rectTransform ??= SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas that draws this graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The material after the modifiers beside the graphic (stencil variants and the like).</summary>
    public Material? MaterialForRendering
    {
        get
        {
            // Modifiers come and go only with a change of the scene's structure; most objects have none.
            var structure = Runtime.Scene.StructureVersion;
            if (_noMaterialModifiersAt == structure) return _material;
            var material = _material;
            var modified = false;
            var components = SceneObject.ComponentList;
            for (var i = 1; i < components.Count; i++)
            {
                if (components[i] is not IMaterialModifier modifier) continue;
                modified = true;
                if (modifier is Behaviour { Enabled: true }) material = modifier.GetModifiedMaterial(material);
            }
            _noMaterialModifiersAt = modified ? -1 : structure;
            return material;
        }
    }

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        DrawnChanges.Note();
    }
    public void SetMaterialDirty() { /* materials are read each frame; nothing is cached */ }
    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> hits this graphic once it is inside the rectangle.
    /// The hook for graphics with shapes other than their rectangle.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>This graphic's local space to its target's pixels (y down), as it was last drawn.</summary>
    internal Matrix4x4 LocalToTarget => _toTarget;

    /// <summary>The alpha a cross-fade has reached; multiplies the colour's alpha when drawn, without changing the colour.</summary>
    public float CrossFadeAlphaValue => _fadeAlpha;

    /// <summary>Fades the drawn alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        StopRoutine(_fade);
        _fade = null;
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0, 1) : _fadeAlpha;
        if (duration > 0 && float.IsFinite(duration) && IsActiveAndEnabled) _fade = StartRoutine(Fade(_fadeAlpha, alpha, duration, ignoreTimeScale));
        else FadeAlpha = alpha;
    }

    private IEnumerator Fade(float from, float to, float duration, bool ignoreTimeScale)
    {
        var time = Runtime.Time;
        for (float elapsed = 0; elapsed < duration;)
        {
            yield return null;
            elapsed += ignoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            FadeAlpha = from + (to - from) * Math.Min(1, elapsed / duration);
        }
        _fade = null;
    }

    private float FadeAlpha
    {
        set
        {
            if (_fadeAlpha == value) return;
            _fadeAlpha = value;
            DrawnChanges.Note();
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => SetVerticesDirty();

    /// <summary>The graphic's mesh in local space; the default is its rectangle in its colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        var c = _color.ToColor32();
        mesh.AddQuad(
            new UIVertex(new Vector3(r.X, r.Y, 0), c, new Vector2(0, 0)),
            new UIVertex(new Vector3(r.X, r.YMax, 0), c, new Vector2(0, 1)),
            new UIVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1)),
            new UIVertex(new Vector3(r.XMax, r.Y, 0), c, new Vector2(1, 0)));
    }

    /// <summary>
    /// The texture to draw with this frame, or false when something the graphic needs is missing; it then draws
    /// nothing. Called once per drawn frame, so graphics notice here when what they draw from changed.
    /// </summary>
    protected virtual bool TryGetDrawTexture(out Texture? texture)
    {
        texture = MainTexture;
        return true;
    }

    /// <summary>Called before the mesh is looked at, with the target pixels per local unit (texts rasterise at it).</summary>
    protected virtual void PrepareToDraw(float pixelsPerUnit) { }

    /// <summary>Logs one line for this element, the first time only; drawing problems must not flood the log every frame.</summary>
    protected void ReportOnce(string problem)
    {
        if (_reported) return;
        _reported = true;
        HostLog.Warning($"{GetType().Name} '{Name}': {problem}; it draws nothing");
    }

    internal void Emit(DrawList list, in UIRenderState state) => Emit(list, state, null);

    /// <summary>Draws as the shape of a mask: with the stencil state that writes the mask's bit, never culled.</summary>
    internal void EmitAsMask(DrawList list, in UIRenderState state, StencilState write) => Emit(list, state, write);

    private void Emit(DrawList list, in UIRenderState state, StencilState? maskWrite)
    {
        if (!TryGetDrawTexture(out var texture))
        {
            // A late-bound sprite may bind at any frame without anything else changing.
            list.NoteChangesUnseen();
            return;
        }
        var rect = RectTransform;
        var world = rect.WorldStamp;
        // The placement on the target is worked out again only when the graphic or its canvas moved.
        var moved = world != _placedFor.World || state.Target.Stamp != _placedFor.Target;
        if (moved)
        {
            _toTarget = rect.LocalToWorld * state.WorldToTarget;
            _targetPixelsPerUnit = MathF.Sqrt(_toTarget.M11 * _toTarget.M11 + _toTarget.M12 * _toTarget.M12);
        }
        PrepareToDraw(_targetPixelsPerUnit);
        var layout = rect.RectVersion;
        if (_verticesDirty || layout != _meshRectVersion) RebuildMesh(layout);
        if (_meshIndexCount == 0) return;
        var alpha = state.Alpha * _fadeAlpha;
        if (moved || _meshVersion != _placedFor.Mesh || alpha != _placedFor.Alpha) Place(alpha, (_meshVersion, world, state.Target.Stamp, alpha));
        var clip = Maskable ? state.Clip : null;
        if (maskWrite is null && clip is { } c && !c.Overlaps(_placedBounds)) return;
        var material = MaterialForRendering;
        var inherited = Maskable ? state.Stencil : StencilState.None;
        var stencil = maskWrite ?? (material is null ? inherited : StencilState.FromMaterial(material, inherited));
        list.Add(new DrawItem(this, texture, material, clip, stencil, _placed, _placedBounds));
    }

    /// <summary>Draws the mesh again with another stencil state and colour writes (masks writing and clearing their bit).</summary>
    internal void EmitStencil(DrawList list, StencilState stencil, Rect? clip)
    {
        if (_meshIndexCount == 0 || _placedFor.Mesh != _meshVersion) return;
        list.Add(new DrawItem(this, MainTexture, MaterialForRendering, clip, stencil, _placed, _placedBounds));
    }

    private void RebuildMesh(long layout)
    {
        Builder.Clear();
        OnPopulateMesh(Builder);
        Modifiers.Clear();
        var components = SceneObject.ComponentList;
        for (var i = 1; i < components.Count; i++)
            if (components[i] is IMeshModifier modifier and Behaviour { Enabled: true }) Modifiers.Add(modifier);
        foreach (var modifier in Modifiers) modifier.ModifyMesh(Builder);
        Modifiers.Clear();

        _meshVertexCount = Builder.CurrentVertCount;
        _meshIndexCount = Builder.CurrentIndexCount;
        if (_mesh.Length < _meshVertexCount) _mesh = new UIVertex[_meshVertexCount];
        if (_meshIndices.Length < _meshIndexCount) _meshIndices = new int[_meshIndexCount];
        Builder.Vertices.CopyTo(_mesh);
        Builder.Indices.CopyTo(_meshIndices);
        for (var i = 0; i < _meshIndexCount; i++)
            if ((uint)_meshIndices[i] >= (uint)_meshVertexCount) { _meshIndexCount = 0; ReportOnce("its mesh has a triangle with a vertex it does not have"); break; }
        _verticesDirty = false;
        _meshRectVersion = layout;
        _meshVersion++;
    }

    private void Place(float alpha, (long, long, long, float) key)
    {
        var toTarget = _toTarget;
        if (_placed.Vertices.Length < _meshVertexCount) _placed.Vertices = new DrawVertex[_mesh.Length];
        var placed = _placed.Vertices;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < _meshVertexCount; i++)
        {
            ref readonly var v = ref _mesh[i];
            var p = Vector3.Transform(v.Position, toTarget);
            var at = new Vector2(p.X, p.Y);
            var color = Tinted(v.Color, alpha);
            // Meshes are authored with v up; the draw list addresses textures by rows from the top.
            placed[i] = new DrawVertex(at, new Vector2(v.Uv0.X, 1 - v.Uv0.Y), color);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        (_placed.VertexCount, _placed.Indices, _placed.IndexCount) = (_meshVertexCount, _meshIndices, _meshIndexCount);
        _placed.Bounds = _placedBounds = Rect.FromMinMax(min, max);
        _placedFor = key;
    }

    private Color32 Tinted(Color32 c, float alpha)
    {
        if (alpha >= 1 && _tint == Color.White) return c;
        static byte Scale(byte channel, float by) => (byte)MathF.Round(channel * Math.Clamp(by, 0, 1));
        return new Color32(Scale(c.R, _tint.R), Scale(c.G, _tint.G), Scale(c.B, _tint.B), Scale(c.A, _tint.A * alpha));
    }
}
