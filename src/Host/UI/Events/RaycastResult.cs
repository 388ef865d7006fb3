using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>One graphic under a screen point: the object hit, its canvas and the camera that canvas is seen through.</summary>
/// <param name="Depth">Drawing position within the canvas: higher draws later, on top.</param>
public readonly record struct RaycastResult(SceneObject? GameObject, Graphic? Graphic, Canvas? Canvas, Camera? EventCamera, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null && HostObject.IsAlive(GameObject);
}
