/*
 * Builds a fixed screen of 2,000 graphics in a given runtime and hands back one icon that a caller
 * can move. Each of the two canvases holds 100 panels, and each panel counts ten elements: itself,
 * a title, four icons and four labels. Element creates and parents each one, and Stretch then ties
 * it to fractions of its parent, so sizes follow the screen.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Bench;

/// <summary>
/// A screen of 2,000 UI elements on two canvases: per canvas 100 panels (a sliced image) in a grid of
/// stretched cells, each with a title text and four rows of an icon image and a label text.
/// </summary>
internal static class UIBenchScreen
{
    public const int PanelsPerCanvas = 100;

    /// <summary>
    /// Returns the first icon made, row 0 of panel 0 on canvas 0. The loops always create it, so
    /// the result is never null.
    /// </summary>
    public static Image Build(HostRuntime runtime)
    {
        var atlas = new Texture2D(64, 64) { Name = "bench atlas" };
        var panelSprite = new Sprite("panel", atlas, new Rect(0, 0, 32, 32), border: new Vector4(8, 8, 8, 8));
        var iconSprite = new Sprite("icon", atlas, new Rect(32, 0, 16, 16));
        var font = Font.BuiltIn("Arial.ttf");
        Image? first = null;
        for (var c = 0; c < 2; c++)
        {
            var canvas = runtime.CreateObject("canvas" + c, rect: true).AddComponent<Canvas>();
            canvas.SortingOrder = c;
            for (var p = 0; p < PanelsPerCanvas; p++)
            {
                var panel = Element<Image>("panel" + p, canvas.Transform, runtime);
                var rect = panel.RectTransform;
                // Ten by ten cells stretched over the canvas, so a resize lays every element out again.
                rect.AnchorMin = new Vector2(p % 10 / 10f, p / 10 / 10f);
                // Panel 37 takes column 7 and row 3, so its anchors run from (0.7, 0.3) to (0.8,
                // 0.4).
                rect.AnchorMax = rect.AnchorMin + new Vector2(0.1f, 0.1f);
                // With stretched anchors the size is relative to the cell, so this leaves each
                // panel 4 units narrower and lower than its cell.
                rect.SizeDelta = new Vector2(-4, -4);
                (panel.Sprite, panel.Type) = (panelSprite, ImageType.Sliced);
                var title = Element<Text>("title", panel.Transform, runtime);
                Stretch(title.RectTransform, 0.8f, 1f);
                (title.Font, title.FontSize, title.Content) = (font, 12, "Panel " + p + " 面板");
                for (var r = 0; r < 4; r++)
                {
                    var row = Element<Image>("icon" + r, panel.Transform, runtime);
                    // Rows are 0.18 high on a 0.2 pitch. The last spans 0.6 to 0.78 and stays
                    // below the title, which starts at 0.8.
                    Stretch(row.RectTransform, r * 0.2f, r * 0.2f + 0.18f);
                    // Only X changes, so the icon keeps its row's height and takes the left fifth.
                    // The label starts at 0.25, which leaves a gap between them.
                    row.RectTransform.AnchorMax = row.RectTransform.AnchorMax with { X = 0.2f };
                    row.Sprite = iconSprite;
                    first ??= row;
                    var label = Element<Text>("label" + r, panel.Transform, runtime);
                    Stretch(label.RectTransform, r * 0.2f, r * 0.2f + 0.18f);
                    label.RectTransform.AnchorMin = label.RectTransform.AnchorMin with { X = 0.25f };
                    (label.Font, label.FontSize, label.Content) = (font, 10, "row " + r + " 行");
                }
            }
        }
        return first!;
    }

    private static T Element<T>(string name, Transform parent, HostRuntime runtime) where T : Graphic, new()
    {
        var obj = runtime.CreateObject(name, rect: true);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<T>();
    }

    private static void Stretch(RectTransform rect, float bottom, float top)
    {
        rect.AnchorMin = new Vector2(0, bottom);
        rect.AnchorMax = new Vector2(1, top);
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Counts distinct pairs, not textures plus materials: one texture used with two materials
    /// counts as two. A null on either side is a value like any other.
    /// </summary>
    public static int DistinctTexturesAndMaterials(DrawList frame) =>
        frame.Items.ToArray().Select(i => ((object?)i.Texture, (object?)i.Material)).Distinct().Count();
}
