/*
 * Tests reading JSON templates, building object trees from them, copying live trees and resolving
 * component names. Most tests pass a JSON string through Read, which parses it with a lookup that
 * has no assets, then call Instantiate and inspect the resulting Gauge components. The Panel
 * template is shared by the tests on values, references, copies and creation hooks, so a change to
 * it affects all of those. The error tests expect a TemplateException that names the template, the
 * object and usually the field.
 */
using System.Numerics;
using System.Text;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Finds no asset, but answers sprite requests with a late-bound sprite that keeps its atlas
    /// tag and name, so tests can check both without any image.
    /// </summary>
    internal sealed class NoAssets : IAssetLookup
    {
        public HostObject? FindAsset(AssetReference reference) => null;
        public Sprite FindSprite(string atlasTag, string spriteName, string where) => Sprite.LateBound(atlasTag, spriteName);
    }

    private static Template Read(string json, string name = "panel") =>
        TemplateReader.ReadTemplate(name, Encoding.UTF8.GetBytes(json), new NoAssets());

    /// <summary>
    /// All the $ref paths sit on the root's Gauge and start from the root: "Body/Label" goes down
    /// two levels, while an empty path and "." both mean the root itself. Mode is written as a
    /// number here and as a name on Body, to cover both forms.
    /// </summary>
    internal const string Panel = """
        {
          "name": "Panel", "layer": 5,
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -20] },
          "components": [
            { "type": "Gauge", "fields": {
                "Count": 7, "Ratio": 0.25, "Label": "hp", "Flag": true, "Mode": 2, "Offset": [3, 4],
                "Tint": "#FF000080", "Mark": [1, 2, 3, 4], "Steps": [1, 2, 3],
                "Entries": [ { "Name": "a", "Value": 1, "Ref": { "$ref": "Body/Label" } }, { "Name": "b", "Value": 2 } ],
                "Detail": { "Name": "d", "Ref": { "$ref": "" } },
                "Target": { "$ref": "Body/Label" }, "TargetRect": { "$ref": "Body" },
                "Partner": { "$ref": "Body" }, "Group": [ { "$ref": "Body" }, { "$ref": "." } ],
                "Icon": { "$sprite": "star", "atlas": "common" } } }
          ],
          "children": [
            { "name": "Body", "rect": { "anchoredPosition": [5, 6], "sizeDelta": [50, 60], "pivot": [0, 1] },
              "components": [ { "type": "Gauge", "enabled": false, "fields": { "Mode": "On", "Count": 1 } } ],
              "children": [ { "name": "Label", "active": false, "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] } ] },
            { "name": "Footer" }
          ]
        }
        """;

    [Fact]
    public void An_instance_has_the_authored_tree_placement_and_values()
    {
        var root = Read(Panel).Instantiate();

        Assert.Equal(["Body", "Footer"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(5, root.Layer);
        var rect = root.RectTransform!;
        // Compared as tuples, so one assertion covers the three values and a failure shows them
        // together.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-10, -20)), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        var body = root.Transform.Find("Body")!;
        Assert.Equal((new Vector2(5, 6), new Vector2(0, 1)), (((RectTransform)body).AnchoredPosition, ((RectTransform)body).Pivot));
        var label = body.Find("Label")!;
        Assert.False(label.SceneObject.ActiveSelf);
        // Label has no "rect" in the JSON, so it must get a plain transform, whereas Body has one
        // and can be cast above.
        Assert.IsNotType<RectTransform>(label);
        Assert.Equal(new Vector3(1, 2, 3), label.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), label.LocalScale);
        // A turn of 90 degrees about Z takes the X axis (1, 0, 0) to (0, 1, 0), so Y is 1 and the
        // product 90. A turn the other way would give -90.
        Assert.Equal(90f, Vector3.Transform(Vector3.UnitX, label.LocalRotation).Y * 90f, 3);

        var g = root.GetComponent<Gauge>()!;
        Assert.Equal((7, 0.25f, "hp", true, GaugeMode.Auto, new Vector2(3, 4)), (g.Count, g.Ratio, g.Label, g.Flag, g.Mode, g.Offset));
        // The last two hex digits are alpha: 80 in hex is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), g.Tint.ToColor32());
        Assert.Equal(new Color32(1, 2, 3, 4), g.Mark);
        Assert.Equal([1, 2, 3], g.Steps);
        Assert.Equal(["a", "b"], g.Entries.Select(e => e.Name));
        Assert.Equal(("star", "common"), (g.Icon!.SpriteName, g.Icon.AtlasTag));
        var bodyGauge = body.SceneObject.GetComponent<Gauge>()!;
        Assert.False(bodyGauge.Enabled);
        Assert.Equal(GaugeMode.On, bodyGauge.Mode);
    }

    [Fact]
    public void Values_are_in_place_before_the_creation_hooks_run()
    {
        var root = Read(Panel).Instantiate();

        var g = root.GetComponent<Gauge>()!;
        Assert.Equal(1, g.Awakes);
        Assert.Equal(7, g.CountSeenInAwake);
        // The partner sits on a child of the root, so the whole tree must be built and its
        // references set before the root's Awake runs. Filling in objects one at a time would
        // leave this null.
        Assert.Same(root.Transform.Find("Body")!.SceneObject.GetComponent<Gauge>(), g.PartnerSeenInAwake);
    }

    [Fact]
    public void References_point_into_each_instance_and_collections_are_copied()
    {
        var template = Read(Panel);
        // Both instances come from one parsed template, so any state shared through it would show
        // up below.
        var first = template.Instantiate();
        var second = template.Instantiate();

        foreach (var root in new[] { first, second })
        {
            var g = root.GetComponent<Gauge>()!;
            var body = root.Transform.Find("Body")!;
            var label = body.Find("Label")!.SceneObject;
            Assert.Same(label, g.Target);
            Assert.Same(body, g.TargetRect);
            Assert.Same(body.SceneObject.GetComponent<Gauge>(), g.Partner);
            // Collection equality also checks the order: Body's Gauge first, then this one,
            // reached through ".".
            Assert.Equal([body.SceneObject.GetComponent<Gauge>()!, g], g.Group);
            Assert.Same(label, g.Entries[0].Ref);
            Assert.Same(root, g.Detail.Ref);
        }
        // Changes the first instance in two ways, by growing a list and by editing an object
        // inside an array, to show that the copying reaches nested data too.
        var a = first.GetComponent<Gauge>()!;
        a.Steps.Add(99);
        a.Entries[1].Value = 42;
        Assert.Equal([1, 2, 3], second.GetComponent<Gauge>()!.Steps);
        // A new instance still has the 2 from the JSON, so the edit did not reach the template
        // either.
        Assert.Equal(2, template.Instantiate().GetComponent<Gauge>()!.Entries[1].Value);
        // The sprite is the exception: it is an asset, shared between instances and not copied.
        Assert.Same(a.Icon, second.GetComponent<Gauge>()!.Icon);
    }

    [Fact]
    public void A_copy_of_a_live_object_keeps_its_current_values_and_remaps_inner_references()
    {
        // The values are changed after instantiation so that a copy made from the template instead
        // of from the live object would fail.
        var original = Read(Panel).Instantiate();
        var outside = new SceneObject("Outside");
        var g = original.GetComponent<Gauge>()!;
        g.Count = 11;
        g.Label = "changed";
        g.Steps.Add(4);
        // A reference leaving the copied tree: it has no counterpart in the copy, so it must go on
        // pointing at the same object.
        g.Target = outside;
        var body = original.Transform.Find("Body")!;
        body.SceneObject.SetActive(false);
        ((RectTransform)body).AnchoredPosition = new Vector2(9, 9);

        var copy = Instantiation.Instantiate(original);
        var c = copy.GetComponent<Gauge>()!;
        var copyBody = copy.Transform.Find("Body")!;

        Assert.NotSame(original, copy);
        Assert.Equal((11, "changed"), (c.Count, c.Label));
        Assert.Equal([1, 2, 3, 4], c.Steps);
        Assert.NotSame(g.Steps, c.Steps);
        Assert.Same(outside, c.Target);
        // References inside the tree must lead to the copy's own objects. Left as they were, a
        // change made through the copy would reach the original.
        Assert.Same(copyBody.SceneObject.GetComponent<Gauge>(), c.Partner);
        // The remapping also has to reach references held in data objects within arrays, not just
        // direct fields.
        Assert.Same(copyBody.Find("Label")!.SceneObject, c.Entries[0].Ref);
        Assert.False(copyBody.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(9, 9), ((RectTransform)copyBody).AnchoredPosition);
        Assert.False(copyBody.SceneObject.GetComponent<Gauge>()!.Enabled);
    }

    [Fact]
    public void Creation_hooks_wait_for_an_inactive_parent_or_root()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var instance = Read(Panel).Instantiate(parent.Transform);
        // The instance itself is active, but its parent is not, so Awake is held back until the
        // parent is activated.
        Assert.Equal(0, instance.GetComponent<Gauge>()!.Awakes);
        parent.SetActive(true);
        Assert.Equal(1, instance.GetComponent<Gauge>()!.Awakes);

        // Here the root turns itself off in the JSON, so even without a parent Awake must not run
        // on instantiation.
        var hidden = Read("""{ "name": "Hidden", "active": false, "components": [ { "type": "Gauge" } ] }""").Instantiate();
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(0, hidden.GetComponent<Gauge>()!.Awakes);
    }

    /// <summary>
    /// Each row gives broken JSON, the object the message must name and the problem it must
    /// describe. Objects are named by path from the root, as in 'R/C', and fields by path from the
    /// component, as in 'Gauge.Entries[0].Value', where 1.5 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "NoSuchThing" } ] } ] }""",
        "object 'R/C'", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Count": "seven" } } ] }""",
        "object 'R'", "field 'Gauge.Count'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Entries": [ { "Value": 1.5 } ] } } ] }""",
        "object 'R'", "field 'Gauge.Entries[0].Value'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Missing": 1 } } ] }""",
        "object 'R'", "field 'Gauge.Missing'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Target": { "$ref": "Nope" } } } ] }""",
        "object 'R'", "no object at path 'Nope'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C" } ], "components": [ { "type": "Gauge", "fields": { "Partner": { "$ref": "C" } } } ] }""",
        "object 'R'", "object 'C' has no Gauge")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Mode": "Sideways" } } ] }""",
        "object 'R'", "field 'Gauge.Mode'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Transform" } ] }""",
        "object 'R'", "cannot be added as a component")]
    public void A_bad_template_names_the_template_the_object_and_the_field(string json, string objectPart, string problemPart) =>
        AssertTemplateError(json, objectPart, problemPart);

    /// <summary>
    /// The exception may come from reading or from resolving, but it has to be thrown by Read: an
    /// error that first appeared at Instantiate would fail here.
    /// </summary>
    private static void AssertTemplateError(string json, string objectPart, string problemPart)
    {
        var e = Assert.Throws<TemplateException>(() => Read(json, "broken"));
        Assert.Contains("template 'broken'", e.Message);
        Assert.Contains(objectPart, e.Message);
        Assert.Contains(problemPart, e.Message);
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Label": "\uD800" } } ] }""", "object 'R'", "field 'Gauge.Label'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Entries": [ { "Name": "\uDC00x" } ] } } ] }""", "object 'R'", "field 'Gauge.Entries'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "\uD800": 1 } } ] }""", "object 'R'", "field 'Gauge.fields'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "\uD800" } ] }""", "object 'R'", "name")]
    [InlineData("""{ "name": "R", "children": [ { "\uDFFF": 1, "name": "C" } ] }""", "object 'R'", "keys")]
    [InlineData("""{ "name": "R", "components": [ { "type": "\uD800" } ] }""", "object 'R'", "type")]
    [InlineData("""{ "name": "R", "rect": { "pivot": [0, 0], "\uD800": 1 } }""", "object 'R'", "field 'rect'")]
    [InlineData("""{ "name": "R", "position": [1e999, 0, 0] }""", "object 'R'", "field 'position'")]
    [InlineData("""{ "name": "R", "rect": { "sizeDelta": [1e39, 1] } }""", "object 'R'", "field 'rect.sizeDelta'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Ratio": 1e999 } } ] }""", "object 'R'", "field 'Gauge.Ratio'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Ratio": -1e39 } } ] }""", "object 'R'", "beyond the range of a Single")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Gauge", "fields": { "Tint": [1, 0, 1e999] } } ] }""", "object 'R'", "field 'Gauge.Tint'")]
    public void Damaged_text_and_numbers_beyond_a_float_are_template_errors_naming_the_object_and_the_field(string json, string objectPart, string problemPart) =>
        AssertTemplateError(json, objectPart, problemPart);

    [Theory]
    [InlineData("Label")]
    [InlineData("name")]
    public void Invalid_utf8_bytes_are_a_template_error_naming_the_object_and_the_field(string at)
    {
        var text = """{ "name": "R", "children": [ { "name": "Cmarker" } ], "components": [ { "type": "Gauge", "fields": { "Label": "marker" } } ] }""";
        // Just after the C of the child's name, or just after the opening quote of the label.
        var start = text.IndexOf(at == "name" ? "Cmarker" : "\"marker\"", StringComparison.Ordinal) + 1;
        // The bytes are spliced in by hand because encoding a string never yields invalid UTF-8.
        // 0xC3 opens a two-byte sequence, but 0x28 is a plain "(" and cannot continue it. The rest
        // is ASCII, so cutting the text at any index is fine.
        byte[] json = [.. Encoding.UTF8.GetBytes(text[..start]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(text[start..])];

        var e = Assert.Throws<TemplateException>(() => TemplateReader.ReadTemplate("broken", json, new NoAssets()));
        // Both cases report 'R': the label belongs to it, and the child cannot be named when its
        // own name is unreadable.
        Assert.Contains("template 'broken': object 'R'", e.Message);
        Assert.Contains(at == "name" ? "name" : "field 'Gauge.Label'", e.Message);
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Fact]
    public void Registered_names_resolve_and_outlet_names_cover_objects_and_transforms()
    {
        // Registering adds a name and takes none away: the type's full name must still resolve, as
        // the next lines check.
        ComponentTypes.Register<Gauge>("Dial");
        Assert.Equal(typeof(Gauge), ComponentTypes.Resolve("Dial"));
        Assert.Equal(typeof(Gauge), ComponentTypes.Resolve(typeof(Gauge).FullName!));
        // SceneObject and the transforms are resolvable as types for references, although a
        // Transform listed under "components" is rejected.
        Assert.Equal(typeof(SceneObject), ComponentTypes.Resolve("SceneObject"));
        Assert.Equal(typeof(RectTransform), ComponentTypes.Resolve("RectTransform"));
        Assert.Null(ComponentTypes.Resolve("NoSuchThing"));
        Assert.IsType<Gauge>(Read("""{ "name": "R", "components": [ { "type": "Dial" } ] }""").Instantiate().GetComponent<Gauge>());
    }

    /// <summary>
    /// Simple and full names both work, with "+" before a nested type, as in reflection. Types that
    /// are not components give null even when loaded. The exception type in the last row is a
    /// marker: it means that Resolve must throw, not return that type.
    /// </summary>
    [Theory]
    [InlineData("Image", typeof(Halyard.Host.UI.Image))]
    [InlineData("Halyard.Host.UI.Image", typeof(Halyard.Host.UI.Image))]
    [InlineData("Halyard.Host.Tests.Templates.FirstTwins+Twin", typeof(FirstTwins.Twin))]
    [InlineData("Halyard.Host.Tests.Templates.SecondTwins+Twin", typeof(SecondTwins.Twin))]
    [InlineData("GaugeEntry", null)]
    [InlineData("String", null)]
    [InlineData("Twin", typeof(System.Reflection.AmbiguousMatchException))]
    public void Unregistered_names_are_found_among_the_loaded_component_types(string name, Type? expected)
    {
        // Asked twice: the second answer comes from what the first one indexed.
        for (var i = 0; i < 2; i++)
        {
            if (expected == typeof(System.Reflection.AmbiguousMatchException))
                Assert.Contains("FirstTwins+Twin", Assert.Throws<System.Reflection.AmbiguousMatchException>(() => ComponentTypes.Resolve(name)).Message);
            else
                Assert.Equal(expected, ComponentTypes.Resolve(name));
        }
    }
}
