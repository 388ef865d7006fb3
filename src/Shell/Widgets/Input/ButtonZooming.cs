using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Grows its object to 1.1 times its scale while pressed and shrinks it back on release or when the pointer leaves.</summary>
public class ButtonZooming : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float GrowBy = 1.1f;

    public float scaleTime = 0.2f;
    public Ease ease = Tween.DefaultEase;

    private bool inited;
    private Vector3 orginScale = Vector3.One;
    private Vector3 targetScale = Vector3.One;
    private Tween? _running;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!inited)
        {
            // The scale the object is authored at is the one it returns to.
            orginScale = Transform.LocalScale;
            targetScale = orginScale * GrowBy;
            inited = true;
        }
        ScaleTo(targetScale);
    }

    public void OnPointerUp(PointerEventData eventData) => Shrink();
    public void OnPointerExit(PointerEventData eventData) => Shrink();

    /// <summary>
    /// Before the first press there is no scale to go back to; a mouse passing over the object must not bring it to
    /// (1, 1, 1) when it was authored at another scale.
    /// </summary>
    private void Shrink()
    {
        if (inited) ScaleTo(orginScale);
    }

    private void ScaleTo(Vector3 scale)
    {
        // Release and exit come in the same frame when a finger lifts; the newer tween alone moves the scale.
        _running?.Kill();
        _running = Transform.TweenScale(scale, scaleTime).SetEase(ease);
    }

    /// <summary>A hidden button hears no release: it drops the press here, so it shows again at its authored scale.</summary>
    protected override void OnDisable()
    {
        _running?.Kill();
        _running = null;
        if (inited) Transform.LocalScale = orginScale;
    }

    protected override void OnDestroy() => _running?.Kill();
}
