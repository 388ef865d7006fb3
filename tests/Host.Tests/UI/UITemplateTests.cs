/*
 * Checks that UI component fields survive the trip from JSON template to live objects, and from
 * live objects to their copies. The constant Json describes one window tree, TemplateReader turns
 * it into a template with Fonts resolving asset references, and the single test instantiates it.
 * One loop body checks both a direct instance and a copy of another instance. The expected values
 * repeat those in Json, so the two must be changed together.
 */
using System.Text;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Host.UI.Effects;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.Tests.UI;

using Text = Halyard.Host.UI.Text;

/// <summary>Every UI component is authored by its fields in a template, and copies of live objects keep them.</summary>
public sealed class UITemplateTests : UIFixture
{
    private sealed class Fonts : IAssetLookup
    {
        /// <summary>
        /// Resolves built-in references only, such as the label's "$builtin" font; other references
        /// come back as null.
        /// </summary>
        public HostObject? FindAsset(AssetReference reference) => reference.BuiltIn ? Font.BuiltIn(reference.Path) : null;
        /// <summary>
        /// Returns a sprite that knows only its atlas and name, so the test needs no atlas and can
        /// still read the name back.
        /// </summary>
        public Sprite? FindSprite(string atlasTag, string spriteName, string where) => Sprite.LateBound(atlasTag, spriteName);
    }

    /// <summary>
    /// Enums are written by name, vectors and rectangles as arrays, colours as hex strings, and
    /// padding as an object with named sides. "Eye" has no "rect" entry, unlike the other objects.
    /// </summary>
    private const string Json = """
        {
          "name": "Window", "rect": {},
          "components": [ { "type": "Canvas", "fields": { "SortingOrder": 3, "OverrideSorting": true, "RenderMode": "ScreenSpaceOverlay", "ReferencePixelsPerUnit": 50 } },
                          { "type": "CanvasGroup", "fields": { "Alpha": 0.5, "Interactable": false, "BlocksRaycasts": false } } ],
          "children": [
            { "name": "Image", "rect": {}, "components": [
              { "type": "Image", "fields": { "Sprite": { "$sprite": "button", "atlas": "atlas_common" }, "Type": "Filled", "FillMethod": "Radial90",
                "FillAmount": 0.3, "FillOrigin": 1, "FillClockwise": false, "PreserveAspect": true, "FillCenter": false, "RaycastTarget": false, "Maskable": false } },
              { "type": "Mask", "fields": { "ShowMaskGraphic": false } } ] },
            { "name": "Raw", "rect": {}, "components": [ { "type": "RawImage", "fields": { "UvRect": [0.25, 0, 0.5, 1], "Color": "#FF000080" } }, { "type": "RectMask2D" } ] },
            { "name": "Label", "rect": {}, "components": [
              { "type": "Text", "fields": { "Font": { "$builtin": "Arial.ttf" }, "FontSize": 22, "FontStyle": "Bold", "LineSpacing": 1.2, "SupportRichText": false,
                "Content": "你好", "Alignment": "LowerRight", "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow",
                "ResizeTextForBestFit": true, "ResizeTextMinSize": 9, "ResizeTextMaxSize": 33 } },
              { "type": "Outline", "fields": { "EffectColor": "#00FF00FF", "EffectDistance": [2, -2], "UseGraphicAlpha": false } },
              { "type": "ContentSizeFitter", "fields": { "HorizontalFit": "PreferredSize" } } ] },
            { "name": "Rows", "rect": {}, "components": [
              { "type": "VerticalLayoutGroup", "fields": { "Spacing": 3, "Padding": { "Left": 1, "Right": 2, "Top": 3, "Bottom": 4 }, "ChildAlignment": "MiddleCenter",
                "ChildControlHeight": false, "ChildForceExpandWidth": false } } ],
              "children": [ { "name": "Row", "rect": {}, "components": [ { "type": "LayoutElement", "fields": { "PreferredHeight": 40, "IgnoreLayout": true } } ] } ] },
            { "name": "Grid", "rect": {}, "components": [ { "type": "GridLayoutGroup", "fields": { "CellSize": [20, 30], "Constraint": "FixedColumnCount", "ConstraintCount": 3 } } ] },
            { "name": "Eye", "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Depth": 2, "CullingMask": 32, "ClearFlags": "Depth" } } ] }
          ]
        }
        """;

    [Fact]
    public void Every_ui_component_reads_its_fields_from_a_template_and_copies_keep_them()
    {
        // The reader takes UTF-8 bytes, so the label's Chinese content also passes through
        // decoding.
        var template = TemplateReader.ReadTemplate("window", Encoding.UTF8.GetBytes(Json), new Fonts());
        // The null entry stands for the second pass, in which the loop body makes its own window
        // by copying a live one.
        foreach (var window in new[] { template.Instantiate(), null })
        {
            // The copy is taken from an instance that has had no changes since it was created, so
            // it must match the template just as the first pass does.
            var root = window ?? Instantiation.Instantiate(template.Instantiate());
            var canvas = root.GetComponent<Canvas>()!;
            // Comparing tuples checks several fields in one assertion, and a failure prints them
            // all together.
            Assert.Equal((3, true, 50f), (canvas.SortingOrder, canvas.OverrideSorting, canvas.ReferencePixelsPerUnit));
            Assert.Equal((0.5f, false, false), (root.GetComponent<CanvasGroup>()!.Alpha, root.GetComponent<CanvasGroup>()!.Interactable, root.GetComponent<CanvasGroup>()!.BlocksRaycasts));
            var image = root.Transform.Find("Image")!.SceneObject.GetComponent<Image>()!;
            // The fill amount is compared exactly, so the JSON number 0.3 has to become the same
            // float as the literal 0.3f.
            Assert.Equal((ImageType.Filled, FillMethod.Radial90, 0.3f, 1, false, true, false, false, false),
                (image.Type, image.FillMethod, image.FillAmount, image.FillOrigin, image.FillClockwise, image.PreserveAspect, image.FillCenter, image.RaycastTarget, image.Maskable));
            // The name comes from the "$sprite" key by way of FindSprite; the sprite itself is
            // never bound to a texture here.
            Assert.Equal("button", image.Sprite!.SpriteName);
            // The mask is a second component on the image's own object, so this also covers
            // objects with several components.
            Assert.False(image.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic);
            var raw = root.Transform.Find("Raw")!.SceneObject.GetComponent<RawImage>()!;
            // The four array numbers are read in the order x, y, width, height.
            Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), raw.UvRect);
            var label = root.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            // Font size 22, minimum 9 and maximum 33 all differ, so values stored in each other's
            // fields would be noticed.
            Assert.Equal((22, FontStyle.Bold, 1.2f, false, "你好", TextAnchor.LowerRight, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, true, 9, 33),
                (label.FontSize, label.FontStyle, label.LineSpacing, label.SupportRichText, label.Content, label.Alignment, label.HorizontalOverflow,
                    label.VerticalOverflow, label.ResizeTextForBestFit, label.ResizeTextMinSize, label.ResizeTextMaxSize));
            // "#00FF00FF" is red, green, blue, alpha: opaque green, equal to the three-argument
            // colour.
            Assert.Equal(new Color(0, 1, 0), label.SceneObject.GetComponent<Outline>()!.EffectColor);
            Assert.Equal(FitMode.PreferredSize, label.SceneObject.GetComponent<ContentSizeFitter>()!.HorizontalFit);
            var rows = root.Transform.Find("Rows")!.SceneObject.GetComponent<VerticalLayoutGroup>()!;
            // The four paddings are 1, 2, 3 and 4, so a bottom of 4 cannot have come from another
            // side.
            Assert.Equal((3f, 4, TextAnchor.MiddleCenter, false), (rows.Spacing, rows.Padding.Bottom, rows.ChildAlignment, rows.ChildControlHeight));
            // The row is looked up below "Rows", which shows that a child nested two levels deep
            // is built and copied as well.
            Assert.True(rows.Transform.Find("Row")!.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout);
            var grid = root.Transform.Find("Grid")!.SceneObject.GetComponent<GridLayoutGroup>()!;
            // The constraint's mode and its count are separate fields, and both have to arrive for
            // three columns.
            Assert.Equal((GridConstraint.FixedColumnCount, 3), (grid.Constraint, grid.ConstraintCount));
            var camera = root.Transform.Find("Eye")!.SceneObject.GetComponent<Halyard.Host.Rendering.Camera>()!;
            // The camera shows that the same field reading serves a component outside the UI
            // namespaces, on an object without a rectangle.
            Assert.Equal((1f, 2f, 32, Halyard.Host.Rendering.CameraClearFlags.Depth), (camera.OrthographicSize, camera.Depth, camera.CullingMask, camera.ClearFlags));
        }
    }
}
