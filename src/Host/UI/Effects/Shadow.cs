using System.Numerics;

namespace Halyard.Host.UI.Effects;

/// <summary>
/// Draws a copy of the graphic's mesh under it, moved by <see cref="EffectDistance"/> and in
/// <see cref="EffectColor"/> (its alpha times the graphic's when <see cref="UseGraphicAlpha"/> is on).
/// </summary>
public class Shadow : Behaviour, IMeshModifier
{
    private static readonly List<UIVertex> Original = new();
    private static readonly List<int> OriginalIndices = new();
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set => Set(ref _effectColor, value); }
    public Vector2 EffectDistance { get => _effectDistance; set => Set(ref _effectDistance, value); }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set => Set(ref _useGraphicAlpha, value); }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    public virtual void ModifyMesh(VertexHelper mesh) => AddCopiesBelow(mesh, [_effectDistance]);

    /// <summary>Rebuilds the mesh as one copy per offset, in the effect colour, followed by the original on top.</summary>
    protected void AddCopiesBelow(VertexHelper mesh, ReadOnlySpan<Vector2> offsets)
    {
        Original.Clear();
        OriginalIndices.Clear();
        foreach (var v in mesh.Vertices) Original.Add(v);
        foreach (var i in mesh.Indices) OriginalIndices.Add(i);
        mesh.Clear();
        var effect = _effectColor.ToColor32();
        foreach (var offset in offsets) Append(mesh, v => v with
        {
            Position = v.Position + new Vector3(offset, 0),
            Color = effect with { A = _useGraphicAlpha ? (byte)(effect.A * v.Color.A / 255) : effect.A },
        });
        Append(mesh, v => v);
    }

    private static void Append(VertexHelper mesh, Func<UIVertex, UIVertex> change)
    {
        var start = mesh.CurrentVertCount;
        foreach (var v in Original) mesh.AddVert(change(v));
        for (var i = 0; i + 2 < OriginalIndices.Count; i += 3)
            mesh.AddTriangle(start + OriginalIndices[i], start + OriginalIndices[i + 1], start + OriginalIndices[i + 2]);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Dirty();
    }

    private void Dirty() => SceneObject.GetComponent<Graphic>()?.SetVerticesDirty();
}
