using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// Underlines the text it sits on with a line "under_line" as wide as the text, kept under the text's left end,
/// middle or right end by the text's alignment and refitted whenever the text changes. The line takes the text's
/// colour when it is made; later colour changes are not followed.
/// </summary>
public class UnderLine : Behaviour
{
    /// <summary>The line's thickness.</summary>
    public float with = 2;
    public Text? t;
    public RawImage? img;
    public string lastText = "";

    protected override void Update()
    {
        if (img is null && !MakeLine()) return;
        if (t!.Content != lastText) Adjust();
        lastText = t.Content;
    }

    private bool MakeLine()
    {
        t = GetComponent<Text>();
        if (t is null) return false;
        var line = SceneObject.CreateUI("under_line");
        line.Transform.SetParent(t.Transform, worldPositionStays: false);
        var rect = line.RectTransform!;
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        img = line.AddComponent<RawImage>();
        img.Color = t.Color;
        img.RaycastTarget = false;
        rect.SetNoStrechAnchorPositionSize(PivotPresets.BottomCenter, NoStrechAnchorPresets.BottomCenter, Vector2.Zero, Vector2.Zero);
        Adjust();
        return true;
    }

    private void Adjust()
    {
        var (pivot, anchor) = t!.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => (PivotPresets.BottomLeft, NoStrechAnchorPresets.BottomLeft),
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (PivotPresets.BottomRight, NoStrechAnchorPresets.BottomRight),
            _ => (PivotPresets.BottomCenter, NoStrechAnchorPresets.BottomCenter),
        };
        img!.RectTransform.SetNoStrechAnchorPositionSize(pivot, anchor, Vector2.Zero, new Vector2(TextWidth(t), with));
    }

    /// <summary>The width the text's content takes on one line, in the text's own units.</summary>
    private static float TextWidth(Text text) => text.PreferredWidth;
}
