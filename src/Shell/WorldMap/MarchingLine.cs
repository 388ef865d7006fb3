using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;

namespace Halyard;

/// <summary>
/// The line of one of the player's marches on the world map: a textured line from the end marker to the start
/// marker (the scripts place both) whose texture scrolls along it, whose width follows the map's zoom and whose
/// pattern is denser the further the map is zoomed out. Both route calculations the scripts place markers with
/// are here too. The line is a world renderer: the camera that sees its object's layer draws it (the UI camera for
/// lines on the UI layer inside a window), at its sorting order in the canvases' order space, and in front of its
/// window's canvas at the same order, since its points lie at <see cref="LineDepth"/>, nearer than the canvas plane.
/// </summary>
public class MarchingLine : Behaviour
{
    /// <summary>World z of the line's points: just in front of a camera canvas 100 units from its camera.</summary>
    public const float LineDepth = 99;
    public const float WidthPerZoom = 0.05f;
    public const float LeastWidth = 0.01f;
    public const float RepeatsAtZoomOne = 18;
    public const float MostRepeats = 36;

    public LineRenderer? Line;
    public RectTransform? StartTr;
    public RectTransform? EndTr;

    private float _offset;
    private readonly float _offsetSpeed = 2;
    private Transform? _content;

    protected override void Awake() => FindContent();

    /// <summary>The content of the enclosing limited scroll view, whose x scale is the map's zoom.</summary>
    private void FindContent() => _content = SceneObject.GetComponentInParent<LimitedScrollRect>(includeInactive: true)?.Content;

    protected override void Update()
    {
        if (Line is null) return;
        // The texture repeats, so the offset is kept within one repeat: a long-running line keeps its precision.
        _offset = (_offset + _offsetSpeed * Runtime.Time.DeltaTime) % 1;
        var material = Line.Material;
        if (material is not null) material.MainTextureOffset = new Vector2(_offset, 0);
        PlacePoints();
        // A line made outside the map and moved into it later finds the map then.
        if (!IsAlive(_content)) FindContent();
        if (_content is null) return;
        var zoom = _content.LocalScale.X;
        Line.StartWidth = Line.EndWidth = MathF.Max(zoom * WidthPerZoom, LeastWidth);
        if (material is not null) material.MainTextureScale = new Vector2(MathF.Min(RepeatsAtZoomOne / zoom, MostRepeats), 1);
    }

    /// <summary>Starts the texture over, as a line shown anew does.</summary>
    protected void ResetOffset()
    {
        _offset = 0;
        if (Line?.Material is { } material) material.MainTextureOffset = Vector2.Zero;
    }

    /// <summary>Point 0 at the end marker, point 1 at the start marker, both at the line's depth.</summary>
    protected void PlacePoints()
    {
        if (Line is null || StartTr is null || EndTr is null) return;
        var end = EndTr.Position;
        var start = StartTr.Position;
        Line.SetPosition(0, new Vector3(end.X, end.Y, LineDepth));
        Line.SetPosition(1, new Vector3(start.X, start.Y, LineDepth));
    }

    /// <summary>Where a march of <paramref name="totalTime"/> seconds arriving at <paramref name="realTime"/> is at <paramref name="now"/>: {X, Y}.</summary>
    public LuaTable GetNowPos(float startX, float startY, float endX, float endY, float now, float realTime, float totalTime)
    {
        var at = MarchRoute.PositionAt(new Vector2(startX, startY), new Vector2(endX, endY), now, realTime, totalTime);
        return ScriptTables.Point(at.X, at.Y);
    }

    /// <summary>The route's length over the march's duration; the times are not needed.</summary>
    public float GetLineSpeed(float startX, float startY, float endX, float endY, float now, float realTime, float totalTime) =>
        MarchRoute.Speed(new Vector2(startX, startY), new Vector2(endX, endY), totalTime);
}
