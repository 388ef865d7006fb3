using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// Scrolls the texture of the image beside it up the image while <see cref="IsRool"/> is set. It moves the offset
/// of the image's material as given, so every image drawn with that material scrolls along.
/// </summary>
public class Match3RoadRoll : Behaviour
{
    public bool IsRool;
    public float roolSpeed = 1;
    public float offset;

    private Material? _material;
    private bool _looked;

    protected override void Update()
    {
        if (!_looked)
        {
            _looked = true;
            _material = GetComponent<Image>()?.Material;
        }
        if (!IsRool || _material is null) return;
        // The texture repeats, so a road that has rolled for hours keeps its precision.
        offset = (offset + roolSpeed * Runtime.Time.DeltaTime) % 1;
        _material.SetTextureOffset(Material.MainTextureProperty, new Vector2(0, offset));
    }
}
