using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// Makes the tutorial's overlay transparent to pointer hits inside a target image's rectangle, so the highlighted
/// control underneath gets them; outside it, and everywhere while there is no target, the overlay takes the hit.
/// </summary>
public class GuidanceEventPenetrate : Behaviour, ICanvasRaycastFilter
{
    public Image? _targetImage;

    public void SetTargetImage(Image? image) => _targetImage = image;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsAlive(_targetImage) || !RectTransformUtility.RectangleContainsScreenPoint(_targetImage!.RectTransform, screenPoint, eventCamera);
}
