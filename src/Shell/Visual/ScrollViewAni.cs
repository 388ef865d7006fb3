using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>Beside a recycling list view: shrinks its shown items by their distance from the view's middle, down to 0.4 at 420 units and beyond.</summary>
public class ScrollViewAni : Behaviour
{
    public const float FullScaleDistance = 700;
    public const float Smallest = 0.4f;

    protected override void LateUpdate()
    {
        if (GetComponent<LoopListView>() is not { } list) return;
        list.UpdateAllShownItemSnapData();
        foreach (var item in list.ShownItems)
        {
            var s = Math.Clamp(1 - MathF.Abs(item.DistanceWithViewPortSnapCenter) / FullScaleDistance, Smallest, 1);
            item.Transform.LocalScale = new Vector3(s, s, 1);
        }
    }
}
