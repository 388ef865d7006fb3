using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// What the text and image mesh effects share: the graphic beside them is rebuilt when an effect comes, goes or
/// changes, and its alpha can cross-fade.
/// </summary>
public abstract class VertexEffect : Behaviour, IMeshModifier
{
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper mesh);

    /// <summary>Cross-fades the graphic's alpha to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    public void FadeAlpha(float end, float time) => Graphic?.CrossFadeAlpha(end, time, false);

    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();
}
