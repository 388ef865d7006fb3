using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>
/// A component that accepts or refuses pointer hits on the graphics of its object and of the objects below it.
/// A refused hit falls through to what lies below, as if the graphic were not there. Filters are asked only for
/// points already inside a graphic's rectangle, innermost object first, and may act on the question.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
