using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>A rectangle filled with its colour.</summary>
public class Image : Graphic
{
    protected internal override void Draw(CanvasDrawContext context) => context.AddSolid(RectTransform.Rect, Color);
}
